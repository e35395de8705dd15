using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the point, facing the ray's origin.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin along its direction.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The object that owns the collider.</summary>
    public SceneObject Object => Collider.Owner;
}

/// <summary>Ray casts against the enabled colliders of the world.</summary>
public static class Physics
{
    private static readonly List<Collider?> s_colliders = new();
    private static int s_holes;

    /// <summary>Layer 2 ("Ignore Raycast") is left out of the default mask.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Number of colliders that casts can hit (enabled, on active objects).</summary>
    public static int ColliderCount => s_colliders.Count - s_holes;

    internal static void AddCollider(Collider c)
    {
        if (c.PhysicsSlot >= 0) return;
        c.PhysicsSlot = s_colliders.Count;
        s_colliders.Add(c);
    }

    internal static void RemoveCollider(Collider c)
    {
        int i = c.PhysicsSlot;
        if (i < 0) return;
        s_colliders[i] = null;
        c.PhysicsSlot = -1;
        if (++s_holes > 32 && s_holes > s_colliders.Count / 2) Compact();
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < s_colliders.Count; r++)
        {
            var c = s_colliders[r];
            if (c == null) continue;
            c.PhysicsSlot = w;
            s_colliders[w++] = c;
        }
        s_colliders.RemoveRange(w, s_colliders.Count - w);
        s_holes = 0;
    }

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/>. A ray starting inside a box or sphere does not hit that shape.
    /// </summary>
    /// <returns>False (and a default hit) when nothing is hit or the direction is zero.</returns>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!Prepare(ref direction, maxDistance)) return false;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < s_colliders.Count; i++)
        {
            var c = s_colliders[i];
            if (c == null || !OnMask(c, layerMask)) continue;
            if (c.Raycast(origin, direction, best, out var h) && (!found || h.Distance < best))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Raycast without the hit details.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider the ray meets (the nearest entry of each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!Prepare(ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        var hits = new List<RaycastHit>();
        for (int i = 0; i < s_colliders.Count; i++)
        {
            var c = s_colliders[i];
            if (c == null || !OnMask(c, layerMask)) continue;
            if (c.Raycast(origin, direction, maxDistance, out var h)) hits.Add(h);
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    private static bool Prepare(ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance >= 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len)) return false;
        direction /= len;
        return true;
    }

    private static bool OnMask(Collider c, int layerMask) => (layerMask & (1 << (c.Owner.Layer & 31))) != 0;
}
