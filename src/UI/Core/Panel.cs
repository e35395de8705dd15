using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

public enum PanelClipping { None, Clip, SoftClip }

public enum RenderQueueMode
{
    /// <summary>Continue after the panel drawn before it (panels in depth order from 3000).</summary>
    Automatic,
    /// <summary>Start at <see cref="Panel.StartingRenderQueue"/>.</summary>
    StartAt,
}

/// <summary>Told once per frame, after a panel has built its draw calls.</summary>
public interface IPanelFollower
{
    void OnPanelUpdated(Panel panel);
}

/// <summary>
/// Collects the widgets below it, orders them by depth and batches them into draw calls whose
/// render queues count up from the panel's starting queue. Clips to a region when asked.
/// </summary>
/// <summary>Something drawn among a panel's widgets (an effect) that follows their render queues once the panel has numbered them.</summary>
public interface IEffectUISorter
{
    void UpdateRenderQueue();
}

public sealed class Panel : Component, IDrawSource
{
    /// <summary>
    /// Draw calls are numbered two apart, so an effect put one above a widget's draw call sorts
    /// strictly between that widget and the next one.
    /// </summary>
    public const int QueueStep = 2;

    private static readonly List<Panel> s_all = new();
    private static int s_lastUpdateFrame = -1;
    private static int s_nextSerial;
    private int _serial;

    private readonly List<Widget> _widgets = new();
    private readonly List<DrawCall> _drawCalls = new();
    private readonly List<IPanelFollower> _followers = new();
    private readonly List<IEffectUISorter> _uiSorts = new();
    private int _usedCalls;
    private bool _orderDirty = true, _rebuild = true;
    private int _nextOrder;
    private float _alpha = 1;
    private Vector2 _clipOffset;
    private Vector4 _baseClip = new(0, 0, 300, 200);
    private int _depth;
    private float _lastFinalAlpha = -1;
    private Panel? _parentPanel;

    public int Depth
    {
        get => _depth;
        set { _depth = value; }
    }

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public float FinalAlpha => _alpha * (_parentPanel?.FinalAlpha ?? 1f);

    public PanelClipping Clipping { get; set; } = PanelClipping.None;

    /// <summary>Clip region in the panel's space: centre x, centre y, width, height.</summary>
    public Vector4 BaseClipRegion
    {
        get => _baseClip;
        set { _baseClip = value; _rebuild = true; }
    }

    /// <summary>Moves the clip region; scroll views move it against the panel's own motion.</summary>
    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value) return;
            _clipOffset = value;
            _rebuild = true;
            RaiseClippingMoved();
        }
    }

    /// <summary>Width of the faded edge; drawing treats soft clipping as hard clipping.</summary>
    public Vector2 ClipSoftness { get; set; } = new(4, 4);

    public RenderQueueMode RenderQueueMode { get; set; } = RenderQueueMode.Automatic;
    public int StartingRenderQueue { get; set; } = RenderQueues.Transparent;

    /// <summary>Raised when the visible region moves relative to the content.</summary>
    [NotSaved] public Action<Panel>? ClippingMoved { get; set; }

    public bool IsClipping => Clipping != PanelClipping.None;
    public Panel? ParentPanel => _parentPanel;
    public IReadOnlyList<Widget> Widgets => _widgets;
    public IReadOnlyList<DrawCall> DrawCalls => _drawCalls.GetRange(0, _usedCalls);
    public int DrawCallCount => _usedCalls;

    /// <summary>Panels that are active and enabled.</summary>
    public static IReadOnlyList<Panel> All => s_all;

    /// <summary>The last render queue this panel uses (its start when it draws nothing).</summary>
    public int EndRenderQueue => StartingRenderQueue + Math.Max(0, _usedCalls - 1) * QueueStep;

    /// <summary>Clip rectangle in the panel's space: x min, y min, x max, y max (everything when not clipping).</summary>
    public Vector4 ClipRect
    {
        get
        {
            if (!IsClipping) return new Vector4(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
            float cx = _baseClip.X + _clipOffset.X, cy = _baseClip.Y + _clipOffset.Y;
            return new Vector4(cx - _baseClip.Z / 2, cy - _baseClip.W / 2, cx + _baseClip.Z / 2, cy + _baseClip.W / 2);
        }
    }

    /// <summary>Size of the visible area: the clip region, or the screen in UI units.</summary>
    public Vector2 ViewSize
    {
        get
        {
            if (IsClipping) return new Vector2(_baseClip.Z, _baseClip.W);
            var root = UIRoot.FindFor(Owner);
            return root?.ActiveSize ?? new Vector2(World.Host?.ScreenWidth ?? 1280, World.Host?.ScreenHeight ?? 720);
        }
    }

    /// <summary>The UI root's size in UI units (the window as the UI sees it).</summary>
    public Vector2 WindowSize => UIRoot.FindFor(Owner)?.ActiveSize ?? new Vector2(World.Host?.ScreenWidth ?? 1280, World.Host?.ScreenHeight ?? 720);

    // ---------------------------------------------------------------- membership

    public static Panel? FindFor(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var p = o.Get<Panel>();
            if (p != null && p.IsActiveAndEnabled) return p;
        }
        return null;
    }

    /// <summary>The panel above <paramref name="o"/>, or a new one on its topmost UI ancestor.</summary>
    public static Panel FindOrCreate(SceneObject o)
    {
        var p = FindFor(o);
        if (p != null) return p;
        var top = o;
        while (top.Parent != null && top.Parent.Get<UIRoot>() == null) top = top.Parent;
        p = top.GetOrAdd<Panel>();
        foreach (var w in top.FindAllInChildren<Widget>()) w.AttachToPanel();
        return p;
    }

    internal void AddWidget(Widget w)
    {
        if (_widgets.Contains(w)) return;
        w._order = _nextOrder++;
        _widgets.Add(w);
        _orderDirty = true;
    }

    internal void RemoveWidget(Widget w)
    {
        if (_widgets.Remove(w)) _rebuild = true;
    }

    internal void MarkOrderChanged() => _orderDirty = true;

    public void AddFollower(IPanelFollower f) { if (!_followers.Contains(f)) _followers.Add(f); }
    public void RemoveFollower(IPanelFollower f) => _followers.Remove(f);
    public IReadOnlyList<IPanelFollower> Followers => _followers;

    public void AddEffectUIDepthSort(IEffectUISorter? uiSort)
    {
        if (uiSort != null && !_uiSorts.Contains(uiSort)) _uiSorts.Add(uiSort);
    }

    public void RemoveEffectUIDepthSort(IEffectUISorter? uiSort)
    {
        if (uiSort != null) _uiSorts.Remove(uiSort);
    }

    public IReadOnlyList<IEffectUISorter> EffectUIDepthSorts => _uiSorts;

    /// <summary>Each registered effect takes its queue from the draw calls just numbered.</summary>
    public void UpdateUISort()
    {
        for (int i = _uiSorts.Count - 1; i >= 0; i--)
        {
            if (i >= _uiSorts.Count) continue;
            try { _uiSorts[i].UpdateRenderQueue(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    protected override void OnEnabled()
    {
        s_all.Add(this);
        _serial = s_nextSerial++;
        DrawSources.Add(this);
        _parentPanel = FindFor(Owner.Parent);
        // Widgets below that were in an outer panel move here.
        foreach (var w in Owner.FindAllInChildren<Widget>())
            if (w.IsActiveAndEnabled) w.AttachToPanel();
        _rebuild = true;
    }

    protected override void OnDisabled()
    {
        s_all.Remove(this);
        DrawSources.Remove(this);
        var orphans = _widgets.ToArray();
        _widgets.Clear();
        foreach (var w in orphans) { w._panel = null; w.DrawCall = null; if (w.IsActiveAndEnabled) w.AttachToPanel(); }
        _usedCalls = 0;
    }

    protected override void OnParentChanged() => _parentPanel = FindFor(Owner.Parent);

    protected override void OnAfterFrame()
    {
        if (s_lastUpdateFrame == Clock.FrameCount) return;
        UpdateAll();
    }

    // ---------------------------------------------------------------- the per-frame update

    /// <summary>Lays out and batches every panel, in depth order, and numbers their render queues.</summary>
    public static void UpdateAll()
    {
        s_lastUpdateFrame = Clock.FrameCount;
        // Equal depths keep the order the panels were enabled in.
        s_all.Sort(static (a, b) => a._depth != b._depth ? a._depth.CompareTo(b._depth) : a._serial.CompareTo(b._serial));
        int next = RenderQueues.Transparent;
        foreach (var p in s_all)
        {
            if (p.RenderQueueMode == RenderQueueMode.Automatic) p.StartingRenderQueue = next;
            p.Refresh();
            // A panel that draws nothing takes no queue.
            if (p._usedCalls > 0) next = p.EndRenderQueue + QueueStep;
        }
        // Snapshots, since sorting and followers may enable or disable panels; pooled, as this runs every frame.
        var panels = Snapshot(s_all, out int count);
        for (int i = 0; i < count; i++) panels[i].UpdateUISort();
        Release(panels, count);
        foreach (var p in s_all)
        {
            if (p._followers.Count == 0) continue;
            var followers = Snapshot(p._followers, out int n);
            for (int i = 0; i < n; i++)
            {
                try { followers[i].OnPanelUpdated(p); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            Release(followers, n);
        }
    }

    private static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        list.CopyTo(copy);
        return copy;
    }

    private static void Release<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    /// <summary>Brings this panel's draw calls up to date.</summary>
    public void Refresh()
    {
        if (_orderDirty)
        {
            _widgets.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a._order.CompareTo(b._order));
            _orderDirty = false;
            _rebuild = true;
        }
        float fa = FinalAlpha;
        if (fa != _lastFinalAlpha) { _lastFinalAlpha = fa; _rebuild = true; }
        var worldToPanel = Owner.WorldToLocal;
        var clip = ClipRect;
        bool changed = _rebuild;
        int room = 0;
        for (int i = 0; i < _widgets.Count; i++)
        {
            var w = _widgets[i];
            w.UpdateAnchorsIfDue();
            if (w.Refresh(this, worldToPanel, clip, IsClipping)) changed = true;
            room += w.Geometry.Room;
        }
        // New buffers hold nothing yet: the batches are laid into them again.
        if (ReserveBatchRoom(room)) changed = true;
        if (changed) Batch();
        _rebuild = false;
        for (int i = 0; i < _usedCalls; i++) _drawCalls[i].RenderQueue = StartingRenderQueue + i * QueueStep;
    }

    // The triangles of all batches, each batch a stretch of them.
    internal DrawVertex[] BatchVertices { get; private set; } = new DrawVertex[64];
    internal int[] BatchIndices { get; private set; } = new int[96];

    private void Batch()
    {
        _usedCalls = 0;
        DrawCall? current = null;
        foreach (var w in _widgets)
        {
            if (!w.IsDrawn) { w.DrawCall = null; continue; }
            var tex = w.MainTexture;
            var blend = w.Blend;
            var material = w.Material;
            if (current == null || current.Texture != tex || current.Blend != blend || current.Material != material)
            {
                // Batches come and go as widgets of different textures interleave: made a few at a time.
                if (_usedCalls == _drawCalls.Count)
                    for (int i = Math.Max(4, _drawCalls.Count); i > 0; i--) _drawCalls.Add(new DrawCall(this));
                int vertexStart = current?.VertexEnd ?? 0, indexStart = current?.IndexEnd ?? 0;
                current = _drawCalls[_usedCalls++];
                current.Begin(tex, blend, material, w.Depth, vertexStart, indexStart);
            }
            current.Append(w);
            w.DrawCall = current;
        }
    }

    // Room for all that every widget has room for, shown or not, with as much again to spare:
    // what is shown and which widgets belong change from frame to frame, and the buffers then
    // seldom have to grow.
    private bool ReserveBatchRoom(int vertices)
    {
        if (vertices <= BatchVertices.Length) return false;
        BatchVertices = new DrawVertex[vertices * 2];
        BatchIndices = new int[vertices * 2 / 4 * 6 + 6];
        return true;
    }

    // ---------------------------------------------------------------- drawing

    int IDrawSource.Layer => Owner.Layer;
    bool IDrawSource.IsDrawable => IsActiveAndEnabled && FinalAlpha > 0.001f;

    public void CollectDraws(Camera camera, DrawList list)
    {
        var pos = Owner.Position;
        for (int i = 0; i < _usedCalls; i++) list.Add(_drawCalls[i], 0, _drawCalls[i].RenderQueue, pos);
    }

    /// <summary>The screen rectangle (pixels from the top-left) that this panel and the clipping panels above it leave visible.</summary>
    public RectF? ScreenScissor(Camera camera)
    {
        RectF? result = null;
        int screenH = World.Host?.ScreenHeight ?? camera.PixelHeight;
        for (var p = this; p != null; p = p._parentPanel)
        {
            if (!p.IsClipping) continue;
            var c = p.ClipRect;
            var a = camera.WorldToScreenPoint(p.Owner.TransformPoint(new Vector3(c.X, c.Y, 0)));
            var b = camera.WorldToScreenPoint(p.Owner.TransformPoint(new Vector3(c.Z, c.W, 0)));
            float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
            float y0 = screenH - MathF.Max(a.Y, b.Y), y1 = screenH - MathF.Min(a.Y, b.Y);
            var r = new RectF(x0, y0, x1 - x0, y1 - y0);
            result = result is { } prev ? Intersect(prev, r) : r;
        }
        return result;
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Whether a world point lies inside this panel's clip and those of the panels above.</summary>
    public bool IsVisible(Vector3 world)
    {
        for (var p = this; p != null; p = p._parentPanel)
        {
            if (!p.IsClipping) continue;
            var local = p.Owner.InverseTransformPoint(world);
            var c = p.ClipRect;
            if (local.X < c.X || local.X > c.Z || local.Y < c.Y || local.Y > c.W) return false;
        }
        return true;
    }

    internal void RaiseClippingMoved()
    {
        try { ClippingMoved?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    // ---------------------------------------------------------------- bounds and restricting

    [ThreadStatic] private static List<Widget>? s_boundsWidgets;

    /// <summary>
    /// Bounds of the active widgets under <paramref name="content"/>, in <paramref name="relativeTo"/>'s space (min, max);
    /// with <paramref name="skipClipped"/>, widgets of clipping panels are left out (a scroll view's content
    /// reaches beyond what shows of it).
    /// </summary>
    public static (Vector2 Min, Vector2 Max)? CalculateBounds(SceneObject relativeTo, SceneObject content, bool skipClipped = false)
    {
        var toLocal = relativeTo.WorldToLocal;
        bool any = false;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        // Scroll views measure their content every frame they move: a kept list, corners on the stack.
        var widgets = s_boundsWidgets ??= new();
        widgets.Clear();
        content.FindAllInChildren(widgets);
        Span<Vector3> corners = stackalloc Vector3[4];
        try
        {
            foreach (var w in widgets)
            {
                if (!w.IsActiveAndEnabled || (skipClipped && w.Panel is { Clipping: not PanelClipping.None })) continue;
                w.GetWorldCorners(corners);
                foreach (var c in corners)
                {
                    var l = Vector3.Transform(c, toLocal);
                    min = Vector2.Min(min, new Vector2(l.X, l.Y));
                    max = Vector2.Max(max, new Vector2(l.X, l.Y));
                }
                any = true;
            }
        }
        finally { widgets.Clear(); }
        return any ? (min, max) : null;
    }

    /// <summary>How far content with bounds min..max (panel space) must move to lie inside the clip (or cover it, when larger).</summary>
    public Vector2 ConstrainOffset(Vector2 min, Vector2 max)
    {
        var c = ClipRect;
        if (!IsClipping) return Vector2.Zero;
        return new Vector2(Axis(min.X, max.X, c.X, c.Z), Axis(min.Y, max.Y, c.Y, c.W));
    }

    private static float Axis(float min, float max, float viewMin, float viewMax)
    {
        float size = max - min, view = viewMax - viewMin;
        if (size < view)
        {
            // Smaller than the view: keep it inside.
            if (min < viewMin) return viewMin - min;
            if (max > viewMax) return viewMax - max;
            return 0;
        }
        // Larger than the view: no gap at either end.
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0;
    }

    /// <summary>Moves <paramref name="target"/> back inside the clip; with a spring unless instant. True when it had to move.</summary>
    public bool RestrictWithin(SceneObject target, bool instant)
    {
        var b = CalculateBounds(Owner, target);
        if (b == null) return false;
        var off = ConstrainOffset(b.Value.Min, b.Value.Max);
        if (off.LengthSquared() < 0.01f) return false;
        var worldDelta = Owner.TransformDirection(new Vector3(off, 0)) * Owner.LossyScale.X;
        var parent = target.Parent;
        var localDelta = parent != null ? Vector3.TransformNormal(worldDelta, parent.WorldToLocal) : worldDelta;
        var goal = target.LocalPosition + localDelta;
        if (instant) target.LocalPosition = goal;
        else PanelSpring.Begin(target, goal, 13f);
        return true;
    }

    internal static void ResetAll()
    {
        s_all.Clear();
        s_lastUpdateFrame = -1;
    }
}
