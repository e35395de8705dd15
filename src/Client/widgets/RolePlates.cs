using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>
/// What name plates and chat bubbles share: each physics step the camera-to-character distance
/// becomes a depth of one unit per 0.1 scene units; only when that depth changes does the element
/// shrink with distance and re-order its widgets so that nearer plates draw over farther ones.
/// </summary>
public abstract class RoleFloatingWidget : Component
{
    [NotSaved] public SceneObject? trsMainCamera;
    [NotSaved] public SceneObject? trsRole;
    [NotSaved] public int iLastDynamicDepth = -1;
    public Vector3 vec3ScaleOne = Vector3.One;
    public float fMinScale = 0.2f;
    public float fDefaultDepth = 160f;
    public float fMaxDepth = 300f;

    protected override void OnCreated() => trsMainCamera = Camera.Main?.Owner;

    protected override void OnEnabled() => iLastDynamicDepth = -1;

    protected override void OnDisabled() => trsRole = null;

    public void SetRole(SceneObject? tranRole) => trsRole = tranRole;

    protected override void OnFixedStep()
    {
        if (trsRole == null || trsRole.IsDestroyed) return;
        if (trsMainCamera == null || trsMainCamera.IsDestroyed) trsMainCamera = Camera.Main?.Owner;
        if (trsMainCamera == null) return;
        // Positions are floats, so a distance on a tenth can come out a hair short of it; plain
        // truncation would then give the depth below.
        int d = (int)(10.0 * Vector3.Distance(trsMainCamera.Position, trsRole.Position) + 1e-3);
        if (d == iLastDynamicDepth) return;
        iLastDynamicDepth = d;
        float t = fMaxDepth > 0 ? Math.Clamp((d - fDefaultDepth) / fMaxDepth, 0f, 1f) : 1f;
        Owner.LocalScale = vec3ScaleOne * (1f + (fMinScale - 1f) * t);
        ApplyDepth(d);
    }

    /// <summary>Gives every widget its group's base depth minus the distance depth.</summary>
    protected abstract void ApplyDepth(int d);

    protected static void SetDepth(Widget? w, int depth)
    {
        if (w is { IsDestroyed: false }) w.Depth = depth;
    }
}

/// <summary>A name plate over a character: labels above sprites, one sprite above the others.</summary>
public sealed class UIRoleName : RoleFloatingWidget
{
    public Label[] uiLabels = Array.Empty<Label>();
    public Sprite[] uiSprites = Array.Empty<Sprite>();
    public Sprite? uiHighLayerSprite;
    public int iLabelDepth = 2;
    public int iHighSpriteDepth = 1;
    public int iSpriteDepth;

    protected override void ApplyDepth(int d)
    {
        foreach (var l in uiLabels) SetDepth(l, iLabelDepth - d);
        foreach (var s in uiSprites) SetDepth(s, iSpriteDepth - d);
        SetDepth(uiHighLayerSprite, iHighSpriteDepth - d);
    }
}

/// <summary>A speech bubble over a character: its label above its sprite and background.</summary>
public sealed class UIRoleBubble : RoleFloatingWidget
{
    public Label? uiLabel;
    public Sprite? uiSprite;
    public Sprite? uiSpriteBg;
    public int iLabelDepth = 2;
    public int iSpriteDepth = 1;

    protected override void ApplyDepth(int d)
    {
        SetDepth(uiLabel, iLabelDepth - d);
        SetDepth(uiSprite, iSpriteDepth - d);
        SetDepth(uiSpriteBg, iSpriteDepth - d);
    }
}

/// <summary>A centring list that tells the scripts the name of the child it centred.</summary>
public sealed class MyUICenterOnChild : CenterOnChild
{
    [NotSaved] public Action<string>? onFinishedHandler;
    [NotSaved] public Action<string>? onPressedHandler;

    protected override void OnSpringFinished()
    {
        base.OnSpringFinished();
        Call(onFinishedHandler);
    }

    /// <summary>For a press event bound to this list: the scripts get the centred child's name.</summary>
    public void onPressed() => Call(onPressedHandler);

    private void Call(Action<string>? handler)
    {
        if (handler == null || CenteredObject == null) return;
        try { handler(CenteredObject.Name); }
        catch (Exception e) when (e is Quennbrook.Lua.LuaScriptException or ObjectDisposedException) { GLogger.LogError("MyUICenterOnChild: {0}", e.Message); }
    }
}
