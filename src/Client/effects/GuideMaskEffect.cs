/*
 * ApplyGuideMaskEffect finds or adds this component on the main UI camera and hands it the
 * targets. Creating and enabling it builds a second, disabled camera beside the UI camera, moves
 * the touch mask over to it and registers a post-render effect. Each target gets a
 * GuideTargetUIObject, which holds it at TARGET_DEPTH, inside the mask camera's clip range. After
 * the UI camera has rendered, DoPostRender draws the dark quad and then the targets over it.
 * OnDisabled undoes all of this, and OnEnabled can build it again.
 */
using System.Numerics;
using Core.Utilities;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;

/// <summary>
/// The tutorial mask: darkens the whole UI except the highlighted controls, which a second camera
/// draws on top and which alone take touches. The highlighted objects are moved just behind the
/// UI camera, where only the mask camera's clip range reaches.
/// </summary>
public sealed class GuideMaskEffect : PostRenderEffectBase
{
    public static GuideMaskEffect? instance { get; private set; }

    /// <summary>Depth of the highlighted controls, measured from the UI camera along its view.</summary>
    public const float TARGET_DEPTH = -11f;

    public bool _useGuideMask = true;
    public float _fCameraDepth = -100f;
    /// <summary>
    /// TARGET_DEPTH (-11) has to lie between the near and far planes, here -28 and -8, or the
    /// highlighted controls drop out of the mask camera's picture.
    /// </summary>
    public float _fNearClipPlane = -28f;
    public float _fFarClipPlane = -8f;

    internal Camera? _uiCamera;
    internal EventCamera? _uiUICamera;
    internal SceneObject? _guideMaskEffectRoot;
    internal Camera? _guideMaskCamera;
    internal EventCamera? _guideMaskUICamera;
    public int uiUICameraLayerMask;
    private readonly List<SceneObject?> _goGuideTargets = new();
    internal Material? _maskMat;

    /// <summary>Shader names; tests point them elsewhere to take a shader away.</summary>
    internal static string s_opaqueShader = PostEffectShaders.GuideMask, s_transparentShader = PostEffectShaders.GuideMaskTransparent;

    /// <summary>The mask camera (drawing only the highlighted controls).</summary>
    public Camera? MaskCamera => _guideMaskCamera;

    /// <summary>The input component that alone takes touches while the mask is on.</summary>
    public EventCamera? MaskEventCamera => _guideMaskUICamera;

    public IReadOnlyList<SceneObject?> Targets => _goGuideTargets;

    public static void ApplyGuideMaskEffect(LuaTableRef? guideTargets, bool useGuideMask) =>
        ApplyGuideMaskEffect(guideTargets, useGuideMask, 0.3f);

    /// <summary>
    /// Lua tables count from 1. An entry that is no live object or component becomes null but keeps
    /// its place in the list.
    /// </summary>
    public static void ApplyGuideMaskEffect(LuaTableRef? guideTargets, bool useGuideMask, float fMaskAlpha)
    {
        var list = new List<SceneObject?>();
        if (guideTargets != null)
            for (int i = 1; i <= guideTargets.Length; i++) list.Add(ObjectOf(guideTargets[i]));
        ApplyGuideMaskEffect(list, useGuideMask, fMaskAlpha);
    }

    [LuaHidden]
    public static void ApplyGuideMaskEffect(IReadOnlyList<SceneObject?> guideTargets, bool useGuideMask, float fMaskAlpha = 0.3f)
    {
        if (instance == null || instance.IsDestroyed)
        {
            var ui = UIUtil.GetMainUICamera();
            if (ui == null || ui.Owner.Get<Camera>() == null)
            {
                GLogger.LogError("GuideMaskEffect: no main UI camera");
                return;
            }
            // OnCreated fills instance only when it is null, so this assignment is what replaces a
            // destroyed one. It must precede InitEffect, because the targets read the camera
            // through instance as they are created.
            instance = ui.Owner.Get<GuideMaskEffect>() ?? ui.Owner.Add<GuideMaskEffect>();
        }
        instance.InitEffect(guideTargets, useGuideMask, fMaskAlpha);
    }

    public static void StopGuideMaskEffect()
    {
        var mask = instance;
        // Cleared before the teardown, so a later Apply call looks the component up again instead
        // of using this one.
        instance = null;
        if (mask == null || mask.IsDestroyed) return;
        mask.Enabled = false;
        World.DestroyNow(mask);
    }

    private static SceneObject? ObjectOf(object? value) => value switch
    {
        SceneObject { IsDestroyed: false } o => o,
        Component { IsDestroyed: false } c => c.Owner,
        _ => null,
    };

    protected override void OnCreated()
    {
        instance ??= this;
        _uiCamera = Owner.Get<Camera>();
        _uiUICamera = Owner.Get<EventCamera>();
        BuildMaskRoot();
    }

    private void BuildMaskRoot()
    {
        // Called from both OnCreated and OnEnabled: OnDisabled destroys the root, so enabling
        // again needs a new one, while a live root makes the call do nothing.
        if (_uiCamera == null || _guideMaskEffectRoot is { IsDestroyed: false }) return;
        var ui = _uiCamera.Owner;
        // Sharing the UI camera's parent lets the copied local position, rotation and scale give
        // the same place in the world.
        _guideMaskEffectRoot = new SceneObject("GuideMaskEffect", ui.Parent)
        {
            Flags = SceneObjectFlags.HiddenAndNotSaved, Layer = ui.Layer,
            LocalPosition = ui.LocalPosition, LocalRotation = ui.LocalRotation, LocalScale = ui.LocalScale,
        };
        _guideMaskCamera = _guideMaskEffectRoot.Add<Camera>();
        // Kept disabled because DoPostRender renders it by hand, at the moment the dark quad is
        // already down.
        _guideMaskCamera.Enabled = false;
        FollowUICamera();
        _guideMaskUICamera = _guideMaskEffectRoot.Add<EventCamera>();
        if (_uiUICamera != null)
        {
            _guideMaskUICamera.UseEngineInput = _uiUICamera.UseEngineInput;
            _guideMaskUICamera.DragThreshold = _uiUICamera.DragThreshold;
            _guideMaskUICamera.DoubleClickInterval = _uiUICamera.DoubleClickInterval;
        }
    }

    protected override void OnEnabled()
    {
        BuildMaskRoot();
        if (_uiUICamera != null)
        {
            // The mask is saved before it is zeroed; OnDisabled gives the saved value back to the
            // UI camera.
            uiUICameraLayerMask = _uiUICamera.EventMask;
            _uiUICamera.EventMask = 0;
            if (_guideMaskUICamera != null) _guideMaskUICamera.EventMask = uiUICameraLayerMask;
        }
        AddPostRenderEffect(_uiCamera, PostRenderPriority.GuideMaskEffect);
    }

    internal void InitEffect(IReadOnlyList<SceneObject?> targets, bool useGuideMask, float alpha)
    {
        _useGuideMask = useGuideMask;
        ClearTargets();
        foreach (var t in targets)
        {
            var live = t is { IsDestroyed: false } ? t : null;
            _goGuideTargets.Add(live);
            // An object listed twice gets one marker. A second one would record the already moved
            // position as the place to return to.
            if (live != null && live.Get<GuideTargetUIObject>() == null) live.Add<GuideTargetUIObject>();
        }
        if (_maskMat == null)
        {
            // Alpha only chooses between the two shaders and does not set the darkness: 0.3 takes
            // s_opaqueShader, 0.05 takes s_transparentShader. The material is then kept until the
            // effect is disabled.
            var name = alpha > 0.1f ? s_opaqueShader : s_transparentShader;
            var shader = PostEffectShaders.Get(name);
            if (shader == null) GLogger.LogError("GuideMaskEffect: shader {0} not found; the screen is not darkened", name);
            else _maskMat = new Material(shader, "GuideMask");
        }
    }

    private void ClearTargets()
    {
        // Now, not at the end of the frame: the old targets must be back before new ones move.
        foreach (var t in _goGuideTargets)
            if (t is { IsDestroyed: false } && t.Get<GuideTargetUIObject>() is { } mark) World.DestroyNow(mark);
        _goGuideTargets.Clear();
    }

    protected override void OnFrame()
    {
        if (_guideMaskEffectRoot is not { IsDestroyed: false } root || _uiCamera == null) return;
        var ui = _uiCamera.Owner;
        root.LocalPosition = ui.LocalPosition;
        root.LocalRotation = ui.LocalRotation;
        root.LocalScale = ui.LocalScale;
        FollowUICamera();
    }

    private void FollowUICamera()
    {
        if (_guideMaskCamera == null || _uiCamera == null) return;
        _guideMaskCamera.CopyFrom(_uiCamera);
        // These settings follow CopyFrom so that the UI camera's own values do not replace them.
        // Clearing nothing keeps the darkened picture under the controls.
        _guideMaskCamera.Depth = _fCameraDepth;
        _guideMaskCamera.NearClip = _fNearClipPlane;
        _guideMaskCamera.FarClip = _fFarClipPlane;
        _guideMaskCamera.ClearFlags = CameraClear.Nothing;
    }

    public override void DoPostRender()
    {
        // The quad goes first, so the controls drawn after it stay bright. With _useGuideMask off
        // nothing is darkened, but the targets are still drawn and touches stay limited to the
        // mask camera.
        if (_useGuideMask && _maskMat != null) Graphics.DrawFullScreenQuad(_maskMat);
        if (_guideMaskCamera is { IsDestroyed: false } cam)
        {
            // Repeated here to pick up changes made to the UI camera since OnFrame.
            FollowUICamera();
            cam.Render();
        }
    }

    protected override void OnDisabled()
    {
        if (_uiUICamera is { IsDestroyed: false }) _uiUICamera.EventMask = uiUICameraLayerMask;
        // Destroying the markers puts the targets back at their saved positions.
        ClearTargets();
        if (_guideMaskEffectRoot is { IsDestroyed: false } root) World.DestroyNow(root);
        _guideMaskEffectRoot = null;
        _guideMaskCamera = null;
        _guideMaskUICamera = null;
        _maskMat?.Unload();
        _maskMat = null;
        DelPostRenderEffect();
    }

    protected override void OnDestroyed()
    {
        // Another component may have become the instance by now, and that one must stay.
        if (instance == this) instance = null;
    }
}

/// <summary>A highlighted control: kept at the mask camera's depth while x and y follow it; put back when removed.</summary>
public sealed class GuideTargetUIObject : Component
{
    public SceneObject? cachedTransform;
    public Vector3 pos;
    public Vector3 localPos;

    protected override void OnCreated()
    {
        cachedTransform = Owner;
        // Saved before KeepDepth moves the object, since OnDestroyed restores exactly this value.
        localPos = Owner.LocalPosition;
        KeepDepth();
    }

    protected override void OnFrame() => KeepDepth();

    /// <summary>
    /// Slides the object along the camera's view direction only, so its place on an orthographic
    /// screen does not change. With the camera at the origin looking along +z and the object at (3,
    /// 2, 5), the distance is 5, the correction 5 + 11 = 16 and the result (3, 2, -11). Without a
    /// camera the world z is set directly.
    /// </summary>
    private void KeepDepth()
    {
        var o = cachedTransform!;
        var cam = GuideMaskEffect.instance?._uiCamera;
        var p = o.Position;
        if (cam == null || cam.IsDestroyed) p.Z = GuideMaskEffect.TARGET_DEPTH;
        else
        {
            var forward = cam.Owner.Forward;
            p -= forward * (Vector3.Dot(p - cam.Owner.Position, forward) - GuideMaskEffect.TARGET_DEPTH);
        }
        pos = p;
        // Writing only on a difference spares the object a position change in frames where nothing
        // moved.
        if (o.Position != p) o.Position = p;
    }

    protected override void OnDestroyed()
    {
        if (cachedTransform is { IsDestroyed: false } o) o.LocalPosition = localPos;
    }
}
