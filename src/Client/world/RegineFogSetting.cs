using Quennbrook.Engine;

/// <summary>The fog of one region of a map: placed with a box collider that marks the region.</summary>
public sealed class RegineFogSetting : Component
{
    public bool isOpenFog = true;
    public float fFogStartDistance = 40f;
    public float fFogEndDistance = 100f;
    public Color fogColor = Color.Blue;
    public Color mainCameraBgColor = Color.Black;
}

/// <summary>A region's fog values with the region's world box, copied when the map's fog starts.</summary>
public sealed class RegionFogInfo
{
    public bool isOpenFog;
    public float fFogStartDistance;
    public float fFogEndDistance;
    public Color fogColor;
    public Color mainCameraBgColor;

    /// <summary>The region in world space; null (no collider for the setting) matches nothing.</summary>
    public Bounds? bounds;

    public bool Contains(System.Numerics.Vector3 p)
    {
        if (bounds is not { } b) return false;
        var min = b.Min;
        var max = b.Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }
}
