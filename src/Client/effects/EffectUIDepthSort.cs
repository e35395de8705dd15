/*
 * On start it swaps the materials of all renderers below its owner for private copies, resolves
 * the target widget's panel and registers itself there. From then on UpdateRenderQueue and
 * UpdateClipInfo push a queue number and a clip rectangle into those copies, so both have an
 * effect only once OnStarted has filled the material list. The class has no frame method of its
 * own; callers decide when the two updates run. Destruction unloads the copies and removes the
 * registration.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>
/// Keeps a particle or mesh effect inside the UI drawing just above one widget's draw call (by
/// render queue, on private copies of its materials) and inside the widget's clipping panel.
/// </summary>
public sealed class EffectUIDepthSort : Component, IEffectUISorter
{
    /// <summary>The clip rectangle that clips nothing: far outside the window's -1..1.</summary>
    public static readonly Vector4 NO_CLIP = new(-10, -10, 10, 10);

    public int offset = 1;
    public Widget? target;
    public Panel? targetPanel;
    public int lastDepth;
    public List<Renderer> m_renderers = new();
    public List<Material?[]> materails = new();
    public Vector4 _vec4ClipRect = NO_CLIP;

    /// <summary>
    /// An existing component is reused, so a second call changes its target and offset in place. A
    /// new offset reaches the materials at the next UpdateRenderQueue, because the sum then differs
    /// from lastDepth.
    /// </summary>
    public static EffectUIDepthSort? AddUIDepthSort(SceneObject? go, Widget? target = null, int offset = 1)
    {
        if (go == null || go.IsDestroyed) return null;
        var sort = go.Get<EffectUIDepthSort>() ?? go.Add<EffectUIDepthSort>();
        sort.target = target ?? NearestWidgetAbove(go);
        sort.offset = offset;
        return sort;
    }

    private static Widget? NearestWidgetAbove(SceneObject go)
    {
        for (var o = go.Parent; o != null; o = o.Parent)
            if (o.Get<Widget>() is { } w) return w;
        return null;
    }

    protected override void OnStarted()
    {
        m_renderers = Owner.FindAllInChildren<Renderer>(includeInactive: true);
        foreach (var r in m_renderers)
        {
            // Own copies: changing the queue must not move every other user of the material.
            var copies = r.SharedMaterials;
            // Empty slots stay null so the copies keep their slot positions; later loops therefore
            // check for null.
            for (int i = 0; i < copies.Length; i++)
                if (copies[i] != null) copies[i] = new Material(copies[i]!);
            r.Materials = copies;
            materails.Add(copies);
        }
        if (target is { IsDestroyed: false })
        {
            // Creating a panel comes last, only when the widget has none and none is found for its
            // owner.
            targetPanel = target.Panel ?? Panel.FindFor(target.Owner) ?? Panel.FindOrCreate(target.Owner);
        }
        if (targetPanel != null)
        {
            if (targetPanel.IsClipping) UpdateClipInfo();
            targetPanel.AddEffectUIDepthSort(this);
        }
        else
        {
            GLogger.LogError("找不到targetPanel active:{0} enabled:{1}", target?.Owner.ActiveInHierarchy ?? false, target?.Enabled ?? false);
        }
        lastDepth = 0;
    }

    public void UpdateRenderQueue()
    {
        if (target is not { IsDestroyed: false } || target.DrawCall is not { } dc) return;
        // With a draw call at queue 3000 and offset 1 the copies get 3001; while that sum is
        // unchanged, the loops below are skipped.
        int q = dc.RenderQueue + offset;
        if (q == lastDepth) return;
        lastDepth = q;
        foreach (var copies in materails)
            foreach (var m in copies)
                if (m != null) m.RenderQueue = q;
    }

    /// <summary>
    /// Turns the panel's clip region into window units, where -1..1 spans the window. With a window
    /// 1000 wide, a view 400 wide and its centre at x = 100, left is -(200 - 100) / 500 = -0.2 and
    /// right is (100 + 200) / 500 = 0.6. Without a live panel or a UI camera the previous rectangle
    /// stays.
    /// </summary>
    public void UpdateClipInfo()
    {
        if (targetPanel is not { IsDestroyed: false } panel) return;
        var cam = UIRoot.FindFor(panel.Owner)?.Camera?.Owner ?? FindUICamera();
        if (cam == null) return;
        // The centre must be relative to the camera, since the window's middle is the zero point
        // of the result.
        var local = cam.InverseTransformPoint(panel.Owner.Position);
        var clip = panel.BaseClipRegion;
        var centre = new Vector2(local.X + clip.X + panel.ClipOffset.X, local.Y + clip.Y + panel.ClipOffset.Y);
        var view = panel.ViewSize - panel.ClipSoftness / 2;
        var window = panel.WindowSize;
        _vec4ClipRect = new Vector4(
            -(view.X / 2 - centre.X) / (window.X / 2),
            -(view.Y / 2 - centre.Y) / (window.Y / 2),
            (centre.X + view.X / 2) / (window.X / 2),
            (centre.Y + view.Y / 2) / (window.Y / 2));
        SetMatClipInfo();
    }

    private static SceneObject? FindUICamera()
    {
        foreach (var scene in Scenes.Loaded)
            if (scene.Find("UIRoot/Camera") is { } found) return found;
        return null;
    }

    public void SetMatClipInfo()
    {
        foreach (var copies in materails)
            foreach (var m in copies)
                m?.SetVector(ParticleRenderer.ClipRectProperty, _vec4ClipRect);
    }

    protected override void OnDestroyed()
    {
        foreach (var copies in materails)
            foreach (var m in copies)
                m?.Unload();
        materails.Clear();
        targetPanel?.RemoveEffectUIDepthSort(this);
    }
}
