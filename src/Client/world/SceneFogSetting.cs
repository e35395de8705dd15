using Quennbrook.Engine;

/// <summary>
/// A map's distance fog and camera background by region: scripts call <see cref="UpdateRegionFog"/>
/// with the hero as it moves; distances switch at once, colours glide on the physics step.
/// </summary>
public sealed class SceneFogSetting : Component
{
    // Below half a step of an 8-bit channel the glide is over: snap, so it ends instead of creeping for ever.
    private const float SNAP = 0.5f / 255f;

    public static SceneFogSetting? instance;

    public bool isOpenFog = true;
    public float defaultFogStartDistance = 40f;
    public float defaultFogEndDistance = 100f;
    public Color defaultFogColor = Color.Gray;
    public Color defaultMainCameraBgColor = Color.Black;
    public float fLerpTotalTime = 3f;

    [NotSaved] public Color curFogColor, targetFogColor, curCameraBgColor, targetCameraBgColor;
    [NotSaved] public Camera? mainCamera;
    [NotSaved] public int iCurRegionIndex = -1;

    private readonly List<RegionFogInfo> _kRegineFogInfoList = new();

    public IReadOnlyList<RegionFogInfo> regions => _kRegineFogInfoList;

    protected override void OnStarted()
    {
        mainCamera = Camera.Main;
        curCameraBgColor = targetCameraBgColor = defaultMainCameraBgColor;
        curFogColor = targetFogColor = defaultFogColor;
        SceneLighting.FogColor = curFogColor;
        // The camera outlives maps: without this it kept the last map's background until the hero changed regions.
        if (mainCamera is { IsDestroyed: false }) mainCamera.BackgroundColor = curCameraBgColor;
        Init();
    }

    /// <summary>Pairs the box colliders and the region settings below this object by their order.</summary>
    public void Init()
    {
        instance = this;
        _kRegineFogInfoList.Clear();
        iCurRegionIndex = -1;
        var boxes = Owner.FindAllInChildren<BoxCollider>(includeInactive: true);
        var settings = Owner.FindAllInChildren<RegineFogSetting>(includeInactive: true);
        for (int i = 0; i < settings.Count; i++)
        {
            var s = settings[i];
            Bounds? box = null;
            if (i < boxes.Count)
            {
                var c = boxes[i];
                box = new Bounds(c.Center, Abs(c.Size)).Transform(c.Owner.LocalToWorld);
            }
            _kRegineFogInfoList.Add(new RegionFogInfo
            {
                isOpenFog = s.isOpenFog,
                fFogStartDistance = s.fFogStartDistance,
                fFogEndDistance = s.fFogEndDistance,
                fogColor = s.fogColor,
                mainCameraBgColor = s.mainCameraBgColor,
                bounds = box,
            });
        }
    }

    /// <summary>Applies the region the hero stands in (the first in the list that holds it), or the defaults outside all of them.</summary>
    public static void UpdateRegionFog(SceneObject? heroTran)
    {
        var fog = instance;
        if (fog == null || fog.IsDestroyed || heroTran == null || heroTran.IsDestroyed) return;
        fog.Apply(heroTran.Position);
    }

    private void Apply(System.Numerics.Vector3 p)
    {
        for (int i = 0; i < _kRegineFogInfoList.Count; i++)
        {
            var r = _kRegineFogInfoList[i];
            if (!r.Contains(p)) continue;
            if (i == iCurRegionIndex) return;
            iCurRegionIndex = i;
            Set(r.isOpenFog, r.fFogStartDistance, r.fFogEndDistance, r.fogColor, r.mainCameraBgColor);
            return;
        }
        Set(isOpenFog, defaultFogStartDistance, defaultFogEndDistance, defaultFogColor, defaultMainCameraBgColor);
        iCurRegionIndex = -1;
    }

    private void Set(bool open, float start, float end, Color fogColor, Color background)
    {
        SceneLighting.FogEnabled = open;
        SceneLighting.FogStart = start;
        SceneLighting.FogEnd = end;
        curFogColor = SceneLighting.FogColor;
        targetFogColor = fogColor;
        if (mainCamera is { IsDestroyed: false }) curCameraBgColor = mainCamera.BackgroundColor;
        targetCameraBgColor = background;
    }

    protected override void OnFixedStep()
    {
        float t = fLerpTotalTime > 0 ? Clock.FixedStep / fLerpTotalTime : 1f;
        if (curFogColor != targetFogColor)
        {
            curFogColor = Approach(curFogColor, targetFogColor, t);
            SceneLighting.FogColor = curFogColor;
        }
        if (mainCamera is { IsDestroyed: false } && curCameraBgColor != targetCameraBgColor)
        {
            curCameraBgColor = Approach(curCameraBgColor, targetCameraBgColor, t);
            mainCamera.BackgroundColor = curCameraBgColor;
        }
    }

    private static Color Approach(Color from, Color to, float t)
    {
        var c = Color.Lerp(from, to, t);
        bool close = MathF.Abs(c.R - to.R) < SNAP && MathF.Abs(c.G - to.G) < SNAP && MathF.Abs(c.B - to.B) < SNAP && MathF.Abs(c.A - to.A) < SNAP;
        return close ? to : c;
    }

    private static System.Numerics.Vector3 Abs(System.Numerics.Vector3 v) => System.Numerics.Vector3.Abs(v);

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
