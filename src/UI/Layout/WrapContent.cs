using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Keeps a few items under a scroll view's panel and moves the ones that leave the view to the
/// other end, so a short list of objects shows a long list of rows. Derived lists refill items
/// in <see cref="UpdateItem"/>.
/// </summary>
public class WrapContent : Component
{
    protected readonly List<SceneObject> Items = new();
    protected Panel? ClipPanel;
    protected ScrollView? Scroll;
    private bool _subscribed;

    public int ItemSize { get; set; } = 100;
    /// <summary>Deactivate items outside the view.</summary>
    public bool CullContent { get; set; } = true;
    /// <summary>Range of real indices allowed; no limit when equal.</summary>
    public int MinIndex { get; set; }
    public int MaxIndex { get; set; }

    /// <summary>(item, index among the items, real index of the row it now shows)</summary>
    [NotSaved] public Action<SceneObject, int, int>? InitializeItem { get; set; }

    public bool IsHorizontal => Scroll?.Movement == ScrollMovement.Horizontal;

    protected override void OnStarted()
    {
        FindScrollView();
        SortBasedOnScrollMovement();
        WrapContentNow();
    }

    protected override void OnDisabled()
    {
        if (ClipPanel != null && _subscribed) ClipPanel.ClippingMoved -= OnClipMoved;
        _subscribed = false;
    }

    protected void FindScrollView()
    {
        ClipPanel = Panel.FindFor(Owner);
        Scroll = ClipPanel?.Owner.Get<ScrollView>();
        if (ClipPanel != null && !_subscribed) { ClipPanel.ClippingMoved += OnClipMoved; _subscribed = true; }
    }

    private void OnClipMoved(Panel _) => WrapContentNow();

    /// <summary>Collects the items in scroll order and places them one item size apart.</summary>
    public virtual void SortBasedOnScrollMovement()
    {
        CollectItems();
        if (IsHorizontal) Items.Sort((a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
        else Items.Sort((a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
        PlaceItems();
    }

    public virtual void SortAlphabetically()
    {
        CollectItems();
        Items.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        PlaceItems();
    }

    private void CollectItems()
    {
        Items.Clear();
        for (int i = 0; i < Owner.ChildCount; i++) Items.Add(Owner.GetChild(i));
    }

    private void PlaceItems()
    {
        for (int i = 0; i < Items.Count; i++)
        {
            var t = Items[i];
            t.LocalPosition = IsHorizontal ? new Vector3(i * ItemSize, 0, 0) : new Vector3(0, -i * ItemSize, 0);
            UpdateItem(t, i);
        }
    }

    /// <summary>The wrap step: items more than half the content length from the view's centre jump to the other end.</summary>
    public virtual void WrapContentNow()
    {
        if (ClipPanel == null) FindScrollView();
        if (ClipPanel == null || Items.Count == 0) return;
        float extents = ItemSize * Items.Count * 0.5f;
        var clip = ClipPanel.ClipRect;
        var centreWorld = ClipPanel.Owner.TransformPoint(new Vector3((clip.X + clip.Z) / 2, (clip.Y + clip.W) / 2, 0));
        var centre = Owner.InverseTransformPoint(centreWorld);
        bool allWithin = true;
        float half = IsHorizontal ? (clip.Z - clip.X) / 2 : (clip.W - clip.Y) / 2;
        for (int i = 0; i < Items.Count; i++)
        {
            var t = Items[i];
            var pos = t.LocalPosition;
            float d = IsHorizontal ? pos.X - centre.X : pos.Y - centre.Y;
            float shift = d < -extents ? extents * 2 : d > extents ? -extents * 2 : 0;
            if (shift != 0)
            {
                var moved = IsHorizontal ? pos with { X = pos.X + shift } : pos with { Y = pos.Y + shift };
                int real = RealIndex(moved);
                if (MinIndex == MaxIndex || (real >= MinIndex && real <= MaxIndex))
                {
                    t.LocalPosition = moved;
                    UpdateItem(t, i);
                    pos = moved;
                }
                else allWithin = false;
            }
            if (CullContent)
            {
                float dd = IsHorizontal ? pos.X - centre.X : pos.Y - centre.Y;
                bool visible = MathF.Abs(dd) < half + ItemSize;
                if (t.ActiveSelf != visible) t.SetActive(visible);
            }
        }
        if (Scroll != null) Scroll.RestrictWithinPanel = !allWithin;
    }

    /// <summary>The row an item at a local position shows: 0, 1, 2 ... along the scroll direction.</summary>
    protected int RealIndex(Vector3 pos) => IsHorizontal ? (int)MathF.Round(pos.X / ItemSize) : -(int)MathF.Round(pos.Y / ItemSize);

    /// <summary>Refills an item for the row it now shows.</summary>
    protected virtual void UpdateItem(SceneObject item, int index)
    {
        var cb = InitializeItem;
        if (cb == null) return;
        try { cb(item, index, RealIndex(item.LocalPosition)); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}

/// <summary>After a drag, springs the scroll view so that the child nearest the view's centre is centred.</summary>
public class CenterOnChild : Component
{
    private ScrollView? _scroll;

    public float SpringStrength { get; set; } = 8f;

    /// <summary>The child that was centred last.</summary>
    public SceneObject? CenteredObject { get; private set; }

    [NotSaved] public Action<SceneObject>? Centered { get; set; }
    [NotSaved] public Action? Finished { get; set; }

    protected override void OnStarted()
    {
        _scroll = Owner.FindInParents<ScrollView>();
        _scroll?.DragFinished.Add(Recenter);
        Recenter();
    }

    protected override void OnDestroyed() => _scroll?.DragFinished.Remove(Recenter);

    /// <summary>Centres the active child nearest to the view's centre.</summary>
    public void Recenter()
    {
        var panel = Panel.FindFor(Owner);
        if (panel == null) return;
        var clip = panel.ClipRect;
        var centre = panel.Owner.TransformPoint(new Vector3((clip.X + clip.Z) / 2, (clip.Y + clip.W) / 2, 0));
        SceneObject? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < Owner.ChildCount; i++)
        {
            var c = Owner.GetChild(i);
            if (!c.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(c.Position, centre);
            if (d < bestD) { bestD = d; best = c; }
        }
        if (best != null) CenterOn(best);
    }

    /// <summary>Springs the panel so that <paramref name="child"/> comes to the view's centre.</summary>
    public void CenterOn(SceneObject child)
    {
        var panel = Panel.FindFor(Owner);
        if (panel == null) return;
        var clip = panel.ClipRect;
        var local = panel.Owner.InverseTransformPoint(child.Position);
        var offset = new Vector2(local.X - (clip.X + clip.Z) / 2, local.Y - (clip.Y + clip.W) / 2);
        if (_scroll != null)
        {
            if (_scroll.Movement == ScrollMovement.Horizontal) offset.Y = 0;
            else if (_scroll.Movement == ScrollMovement.Vertical) offset.X = 0;
            _scroll.StopMotion();
        }
        CenteredObject = child;
        var spring = PanelSpring.Begin(panel.Owner, panel.Owner.LocalPosition - new Vector3(offset, 0), SpringStrength);
        spring.Finished = OnSpringFinished;
        try { Centered?.Invoke(child); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    protected virtual void OnSpringFinished()
    {
        try { Finished?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
