using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Something drawn in the UI: a rectangle with a pivot, size, colour and depth that belongs to
/// the nearest <see cref="Panel"/> above it. Derived widgets fill <see cref="WidgetGeometry"/>.
/// </summary>
public abstract class Widget : Component
{
    private Color _color = Color.White;
    private Pivot _pivot = Pivot.Center;
    private int _width = 100, _height = 100, _depth;
    private bool _geometryDirty = true;
    private float _lastAlpha = -1;
    private bool _lastVisible;
    private bool _anchorsPending = true;
    internal readonly WidgetGeometry Geometry = new();
    internal Panel? _panel;
    internal Widget? _parentWidget;
    internal int _order;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; MarkChanged(); } }
    }

    public float Alpha
    {
        get => _color.A;
        set => Color = _color with { A = Math.Clamp(value, 0f, 1f) };
    }

    public Pivot Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; MarkChanged(); } }
    }

    /// <summary>Changes the pivot while keeping the rectangle where it is on screen.</summary>
    public void SetPivotKeepingPlace(Pivot p)
    {
        var before = PivotMath.Offset(_pivot);
        var after = PivotMath.Offset(p);
        var shift = new Vector2((after.X - before.X) * _width, (after.Y - before.Y) * _height);
        Owner.LocalPosition += new Vector3(shift * new Vector2(Owner.LocalScale.X, Owner.LocalScale.Y), 0);
        Pivot = p;
    }

    public virtual int Width
    {
        get => _width;
        set { value = Math.Max(value, MinWidth); if (_width != value) { _width = value; MarkChanged(); OnResized(); } }
    }

    public virtual int Height
    {
        get => _height;
        set { value = Math.Max(value, MinHeight); if (_height != value) { _height = value; MarkChanged(); OnResized(); } }
    }

    protected virtual int MinWidth => 2;
    protected virtual int MinHeight => 2;

    /// <summary>Drawing order inside the panel: higher draws later (on top).</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            _panel?.MarkOrderChanged();
            MarkChanged();
        }
    }

    public AnchorPoint LeftAnchor { get; set; } = new();
    public AnchorPoint RightAnchor { get; set; } = new();
    public AnchorPoint BottomAnchor { get; set; } = new();
    public AnchorPoint TopAnchor { get; set; } = new();
    public AnchorUpdate AnchorUpdate { get; set; } = AnchorUpdate.OnStart;

    /// <summary>The panel this widget draws in; null when there is none above it.</summary>
    public Panel? Panel => _panel;

    /// <summary>The draw call the widget went into in the last update; null while it draws nothing.</summary>
    public DrawCall? DrawCall { get; internal set; }

    public virtual Texture? MainTexture => null;

    /// <summary>Material the widget draws with; none for the plain UI shader. Widgets of one draw call share it.</summary>
    public virtual Material? Material => null;
    public virtual BlendMode Blend => BlendMode.Alpha;

    /// <summary>Colour alpha times the alpha of the widgets and panels above.</summary>
    public float FinalAlpha
    {
        get
        {
            float a = _color.A;
            if (_parentWidget != null) a *= _parentWidget.FinalAlpha;
            else if (_panel != null) a *= _panel.FinalAlpha;
            return a;
        }
    }

    /// <summary>Rectangle in the widget's own space: x min, y min, x max, y max.</summary>
    public Vector4 LocalRect
    {
        get
        {
            var o = PivotMath.Offset(_pivot);
            float x0 = -o.X * _width, y0 = -o.Y * _height;
            return new Vector4(x0, y0, x0 + _width, y0 + _height);
        }
    }

    public Vector2 LocalSize => new(_width, _height);

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var corners = new Vector3[4];
            GetWorldCorners(corners);
            return corners;
        }
    }

    /// <summary>The <see cref="WorldCorners"/> written into <paramref name="corners"/> (four), without allocating.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        var m = Owner.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.W, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.Z, r.W, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.Z, r.Y, 0), m);
    }

    /// <summary>Asks for the geometry to be built again in the next update.</summary>
    public void MarkChanged() => _geometryDirty = true;

    protected virtual void OnResized() { }

    /// <summary>Fills the geometry in the widget's own space with final colours.</summary>
    protected abstract void Fill(WidgetGeometry geometry, float finalAlpha);

    /// <summary>Colour with the final alpha, for derived widgets' quads.</summary>
    protected Color FinalColor(float finalAlpha) => _color with { A = finalAlpha };

    // ---------------------------------------------------------------- life

    protected override void OnEnabled()
    {
        AttachToPanel();
        _anchorsPending = true;
        MarkChanged();
    }

    protected override void OnDisabled()
    {
        _panel?.RemoveWidget(this);
        _panel = null;
        DrawCall = null;
    }

    /// <summary>Raised after the widget's object (or an ancestor) moved to another parent and the widget found its panel.</summary>
    [NotSaved] public Action<Widget>? ParentChanged { get; set; }

    protected override void OnParentChanged()
    {
        if (!IsActiveAndEnabled) return;
        AttachToPanel();
        MarkChanged();
        try { ParentChanged?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Finds the nearest panel above (including this object) and moves to it.</summary>
    public void AttachToPanel()
    {
        var p = Panel.FindFor(Owner);
        if (p != _panel)
        {
            _panel?.RemoveWidget(this);
            _panel = p;
            p?.AddWidget(this);
        }
        _parentWidget = null;
        for (var o = Owner.Parent; o != null; o = o.Parent)
        {
            var w = o.Get<Widget>();
            if (w != null && w.IsActiveAndEnabled) { _parentWidget = w; break; }
            if (p != null && o == p.Owner) break;
        }
    }

    // ---------------------------------------------------------------- anchors

    /// <summary>Applies the anchors now, whatever the update mode.</summary>
    public void UpdateAnchors()
    {
        _anchorsPending = false;
        if (!LeftAnchor.IsSet && !RightAnchor.IsSet && !BottomAnchor.IsSet && !TopAnchor.IsSet) return;
        var r = LocalRect;
        var pos = Owner.LocalPosition;
        var s = Owner.LocalScale;
        // The rectangle in the parent's space.
        float left = pos.X + r.X * s.X, right = pos.X + r.Z * s.X, bottom = pos.Y + r.Y * s.Y, top = pos.Y + r.W * s.Y;
        if (LeftAnchor.IsSet && TargetRect(LeftAnchor) is { } tl) left = Lerp(tl.X, tl.Z, LeftAnchor.Relative) + LeftAnchor.Absolute;
        if (RightAnchor.IsSet && TargetRect(RightAnchor) is { } tr) right = Lerp(tr.X, tr.Z, RightAnchor.Relative) + RightAnchor.Absolute;
        if (BottomAnchor.IsSet && TargetRect(BottomAnchor) is { } tb) bottom = Lerp(tb.Y, tb.W, BottomAnchor.Relative) + BottomAnchor.Absolute;
        if (TopAnchor.IsSet && TargetRect(TopAnchor) is { } tt) top = Lerp(tt.Y, tt.W, TopAnchor.Relative) + TopAnchor.Absolute;
        var o = PivotMath.Offset(_pivot);
        int w = (int)MathF.Round((right - left) / MathF.Max(s.X, 1e-6f));
        int h = (int)MathF.Round((bottom - top) / -MathF.Max(s.Y, 1e-6f));
        Width = w;
        Height = h;
        Owner.LocalPosition = new Vector3(left + o.X * (right - left), bottom + o.Y * (top - bottom), pos.Z);
    }

    /// <summary>Clears the anchors' cached state and applies them again.</summary>
    public void ResetAndUpdateAnchors() => UpdateAnchors();

    internal void UpdateAnchorsIfDue()
    {
        if (_anchorsPending || AnchorUpdate == AnchorUpdate.OnUpdate) UpdateAnchors();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The target's rectangle in this widget's parent space (x min, y min, x max, y max).</summary>
    private Vector4? TargetRect(AnchorPoint a)
    {
        var parent = Owner.Parent;
        var toParent = parent?.WorldToLocal ?? Matrix4x4.Identity;
        // Anchors may update every frame: corners on the stack.
        Span<Vector3> corners = stackalloc Vector3[4];
        if (a.Target != null)
        {
            var tw = a.Target.Get<Widget>();
            if (tw != null) tw.GetWorldCorners(corners);
            else corners.Fill(a.Target.Position);
        }
        else if (a.ToScreen)
        {
            var root = UIRoot.FindFor(Owner);
            if (root == null) return null;
            root.GetScreenCorners(corners);
        }
        else return null;
        var bl = Vector3.Transform(corners[0], toParent);
        var tr = Vector3.Transform(corners[2], toParent);
        return new Vector4(MathF.Min(bl.X, tr.X), MathF.Min(bl.Y, tr.Y), MathF.Max(bl.X, tr.X), MathF.Max(bl.Y, tr.Y));
    }

    // ---------------------------------------------------------------- update, driven by the panel

    /// <summary>Brings the world-space geometry up to date; true when it changed.</summary>
    internal bool Refresh(Panel panel, in Matrix4x4 worldToPanel, Vector4 clip, bool clipping)
    {
        float alpha = FinalAlpha;
        bool visible = alpha > 0.001f;
        var toWorld = Owner.LocalToWorld;
        var toPanel = toWorld * worldToPanel;
        if (visible && clipping)
        {
            // Wholly outside the clip: nothing to draw.
            var r = LocalRect;
            var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), toPanel);
            var b = Vector3.Transform(new Vector3(r.Z, r.W, 0), toPanel);
            float minX = MathF.Min(a.X, b.X), maxX = MathF.Max(a.X, b.X), minY = MathF.Min(a.Y, b.Y), maxY = MathF.Max(a.Y, b.Y);
            visible = maxX > clip.X && minX < clip.Z && maxY > clip.Y && minY < clip.W;
        }
        bool changed = false;
        if (visible && (_geometryDirty || alpha != _lastAlpha || NeedsRebuild()))
        {
            Geometry.Clear();
            Fill(Geometry, alpha);
            _geometryDirty = false;
            _lastAlpha = alpha;
            Geometry.ApplyTransform(toWorld);
            changed = true;
        }
        else if (visible && toWorld != _lastWorld)
        {
            Geometry.MoveTo(toWorld);
            changed = true;
        }
        if (visible != _lastVisible) changed = true;
        _lastVisible = visible;
        _lastWorld = toWorld;
        return changed;
    }

    private Matrix4x4 _lastWorld;

    internal bool IsDrawn => _lastVisible && Geometry.WorldCount > 0;

    /// <summary>Derived widgets say when something outside their own settings changed (a font atlas grew).</summary>
    protected virtual bool NeedsRebuild() => false;
}
