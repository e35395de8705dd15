using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>The curves of one animated object, found by its path of names below the animator's object.</summary>
public sealed class BoneCurves(string path)
{
    /// <summary>"/"-separated names below the animator's object; empty for that object itself.</summary>
    public string Path { get; } = path;

    public VectorKeys? Position { get; set; }
    public RotationKeys? Rotation { get; set; }
    public VectorKeys? Scale { get; set; }
}

/// <summary>A named animation: local position, rotation and scale curves per bone path.</summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(string name = "") => Name = name;

    /// <summary>Length in seconds; at least the last key's time.</summary>
    public float Length { get; set; }

    /// <summary>Whether states that play the clip wrap around by default.</summary>
    public bool Loop { get; set; }

    /// <summary>Frames per second the clip was authored at (informative).</summary>
    public float FrameRate { get; set; } = 30f;

    public List<BoneCurves> Bones { get; } = new();

    /// <summary>Adds (or returns) the curves of <paramref name="path"/>.</summary>
    public BoneCurves For(string path)
    {
        foreach (var b in Bones)
            if (b.Path == path) return b;
        var n = new BoneCurves(path);
        Bones.Add(n);
        return n;
    }

    /// <summary>Length from the keys: the latest key time of any curve.</summary>
    public float KeyedLength()
    {
        float end = 0;
        foreach (var b in Bones)
        {
            if (b.Position != null) end = MathF.Max(end, b.Position.Times[^1]);
            if (b.Rotation != null) end = MathF.Max(end, b.Rotation.Times[^1]);
            if (b.Scale != null) end = MathF.Max(end, b.Scale.Times[^1]);
        }
        return end;
    }

    /// <summary>Applies the clip at <paramref name="time"/> seconds to the objects below <paramref name="root"/> (no blending).</summary>
    public void SampleOnto(SceneObject root, float time)
    {
        foreach (var b in Bones)
        {
            var target = b.Path.Length == 0 ? root : root.Find(b.Path);
            if (target == null) continue;
            target.SetLocalTransform(
                b.Position?.Sample(time) ?? target.LocalPosition,
                b.Rotation?.Sample(time) ?? target.LocalRotation,
                b.Scale?.Sample(time) ?? target.LocalScale);
        }
    }
}
