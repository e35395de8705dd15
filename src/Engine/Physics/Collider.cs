using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// A shape that ray casts can hit. It takes part while it is enabled on an active object,
/// on the object's layer, in the object's transform.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Index in the world's collider list while enabled; -1 otherwise.</summary>
    internal int PhysicsSlot = -1;

    protected internal override void OnEnabled() => Physics.AddCollider(this);

    protected internal override void OnDisabled() => Physics.RemoveCollider(this);

    /// <summary>
    /// Nearest entry of the ray <paramref name="origin"/> + t·<paramref name="direction"/> (t ≥ 0) into the
    /// shape, in the shape's own space. The direction need not be unit length; t is in its units.
    /// </summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal);

    /// <summary>Casts a world-space ray (unit <paramref name="direction"/>) against this collider.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var owner = Owner;
        var toLocal = owner.WorldToLocal;
        var localOrigin = Vector3.Transform(origin, toLocal);
        // Not normalised on purpose: the ray parameter then stays the world distance.
        var localDir = Vector3.TransformNormal(direction, toLocal);
        if (!RaycastLocal(localOrigin, localDir, maxDistance, out float t, out var localNormal)) return false;
        if (t < 0 || t > maxDistance) return false;

        // Normals go through the inverse transpose so that non-uniform scale keeps them perpendicular.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        if (Vector3.Dot(n, direction) > 0) n = -n;
        hit = new RaycastHit(origin + direction * t, n, t, this);
        return true;
    }
}

/// <summary>An axis-aligned box in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>A new box wraps what its object's renderer draws; a file's values, set after, win.</summary>
    internal override void OnAdded()
    {
        var renderer = Owner.Get<Renderer>();
        if (renderer == null) return;
        var box = renderer.LocalBounds ?? renderer.WorldBounds?.Transform(Owner.WorldToLocal);
        if (box is not { } b) return;
        Center = b.Center;
        Size = b.Size;
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;
        t = 0;
        normal = default;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int nearAxis = -1;
        float nearSign = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tNear) { tNear = t1; nearAxis = axis; nearSign = sign; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar || tFar < 0) return false;
        }
        // A ray that starts inside a solid shape does not hit it.
        if (nearAxis < 0 || tNear < 0) return false;
        t = tNear;
        var n = Vector3.Zero;
        n[nearAxis] = nearSign;
        normal = n;
        return t <= maxT;
    }
}

/// <summary>A sphere in the object's space (a non-uniform scale makes it an ellipsoid).</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var oc = origin - Center;
        float a = Vector3.Dot(direction, direction);
        float b = Vector3.Dot(oc, direction);
        float c = Vector3.Dot(oc, oc) - Radius * Radius;
        if (a <= 0 || c <= 0) return false; // degenerate ray, or starting inside
        float disc = b * b - a * c;
        if (disc < 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0 || t > maxT) return false;
        normal = origin + direction * t - Center;
        return true;
    }
}

/// <summary>An endless plane through <see cref="Center"/> facing <see cref="Normal"/> (object space); hit from either side.</summary>
public sealed class PlaneCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Normal { get; set; } = Vector3.UnitY;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = Normal;
        float denom = Vector3.Dot(Normal, direction);
        if (MathF.Abs(denom) < 1e-12f) return false;
        t = Vector3.Dot(Center - origin, Normal) / denom;
        return t >= 0 && t <= maxT;
    }
}
