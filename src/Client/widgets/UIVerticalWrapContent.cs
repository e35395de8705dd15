/*
 * Keeps a small pool of list items filled with whichever data rows are in view. InitWrapContent
 * stores the length and column count, then SetUp creates or hides items, lays them out and fills
 * each one once. A routine then resets the scroll view, if asked, and repositions the grid at two
 * successive frame ends. From then on the panel's ClippingMoved event drives WrapContent, which
 * moves items and refills them through onInitializeItem. An item's local position is the sole
 * record of its row, so layout has to come before any fill.
 */
using System.Collections;
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>
/// A vertical list of as many items as fit on the screen plus one row: items that leave the view
/// move one content height to the other end and the scripts refill them with the row they now show.
/// </summary>
public sealed class UIVerticalWrapContent : Component
{
    public SceneObject? mChildPrefab;
    public int colNum = 1;
    public int width = 100;
    public int height = 100;
    public bool cullContent = true;
    /// <summary>
    /// Bounds on cell numbers, which run downwards from 0: cell 0 is data index 1 and cell -19 is
    /// data index 20.
    /// </summary>
    public int minIndex;
    public int maxIndex;

    /// <summary>(item object, item index, data index counted from 1).</summary>
    [NotSaved] public Action<SceneObject, int, int>? onInitializeItem;

    [NotSaved] public SceneObject? mTrans;
    [NotSaved] public Panel? mPanel;
    [NotSaved] public ScrollView? mScroll;
    [NotSaved] public bool mHorizontal;
    [NotSaved] public bool mFirstTime = true;
    [NotSaved] public Grid? grid;
    [NotSaved] public ChildSorting sorting;
    [NotSaved] public int _dataLength;
    /// <summary>
    /// Negative means not worked out yet; MaxCount fills it on first use.
    /// </summary>
    [NotSaved] public int _maxCount = -1;

    /// <summary>
    /// Rebuilt by Layout. An item's place in this list is the item index the scripts receive, and
    /// it stays the same while the item moves from row to row.
    /// </summary>
    public readonly List<SceneObject> mChildren = new();

    private Vector3 _scrollStart;
    private Vector2 _clipStart;
    private bool _subscribed;
    // The range comes from the data: equal bounds are then the one row of a one-row list, not "no limit".
    private bool _rangeFromData;
    /// <summary>
    /// SetUp raises these and FinishSetUp clears each after its step, so a set-up resumed after the
    /// reset does not reset the scroll position twice.
    /// </summary>
    private bool _resetPending, _relayPending;

    protected override void OnCreated()
    {
        mTrans = Owner;
        mPanel = Panel.FindFor(Owner);
        mScroll = mPanel?.Owner.Get<ScrollView>();
        if (mScroll != null) _scrollStart = mScroll.Owner.LocalPosition;
        if (mPanel != null) _clipStart = mPanel.ClipOffset;
        mHorizontal = mScroll?.Movement == ScrollMovement.Horizontal;
        if (mHorizontal) GLogger.LogError("this script is only used for vertical scroll view.");
        grid = Owner.Get<Grid>();
        if (grid != null) sorting = grid.Sorting;
    }

    protected override void OnStarted()
    {
        if (mPanel != null && !_subscribed)
        {
            mPanel.ClippingMoved += OnClipMoved;
            _subscribed = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (mPanel != null && _subscribed) mPanel.ClippingMoved -= OnClipMoved;
        _subscribed = false;
    }

    private void OnClipMoved(Panel _) => WrapContent();

    /// <summary>The item budget: the rows a screen of this shape shows at this panel height, plus one.</summary>
    public int MaxCount
    {
        get
        {
            // Example: a 1280x720 screen gives a shape factor of 1, so a panel 450 high with rows
            // of 100 needs 5 rows, plus one makes 6; two columns give 12 items.
            if (_maxCount >= 0 || height == 0) return Math.Max(_maxCount, 0);
            float sw = Math.Max(1, World.Host?.ScreenWidth ?? 1280), sh = World.Host?.ScreenHeight ?? 720;
            float panelHeight = mPanel?.BaseClipRegion.W ?? 0;
            _maxCount = Math.Max(1, colNum) * ((int)MathF.Ceiling(sh / sw / 0.5625f * panelHeight / height) + 1);
            return _maxCount;
        }
    }

    public void InitWrapContent(int length, int col, bool resetScrollView)
    {
        // On an inactive object the call is dropped and not even the length is kept, so activate
        // the object first.
        if (!Owner.ActiveInHierarchy) return;
        _dataLength = length;
        colNum = Math.Max(1, col);
        SetUp(resetScrollView);
        StartRoutine(FinishSetUp());
    }

    private void SetUp(bool resetScrollView)
    {
        if (TryToInitItemRange(_dataLength))
        {
            SortBasedOnScrollMovement();
            mFirstTime = true;
            WrapContent();
            mFirstTime = false;
        }
        // Or-ed in, so a second call without a reset does not cancel one still waiting from the
        // first.
        _resetPending |= resetScrollView;
        _relayPending = true;
    }

    private IEnumerator FinishSetUp()
    {
        yield return Wait.EndOfFrame;
        if (_resetPending) ResetScrollView(mScroll?.Owner);
        _resetPending = false;
        yield return Wait.EndOfFrame;
        grid?.Reposition();
        _relayPending = false;
    }

    // Hidden before its last steps, the set-up does them when shown again: new rows must not stay under an old scroll position.
    protected override void OnEnabled()
    {
        if (_relayPending) StartRoutine(FinishSetUp());
    }

    private bool TryToInitItemRange(int length)
    {
        if (mTrans == null || grid == null) return false;
        if (length <= 0)
        {
            foreach (var c in mTrans.Children) c.SetActive(false);
            return false;
        }
        int children = mTrans.ChildCount;
        // With 20 rows and 8 children the range is -19 to 0. Surplus children can widen it past
        // the data, and UpdateItem then skips the indexes above the length.
        minIndex = 1 - (children > length ? children : length);
        maxIndex = 0;
        _rangeFromData = true;
        int wanted = Math.Min(length, MaxCount);
        if (children < wanted)
        {
            // An earlier, shorter list may have hidden some children, so they are shown again
            // before clones make up the difference.
            foreach (var c in mTrans.Children) c.SetActive(true);
            if (mChildPrefab == null || mChildPrefab.IsDestroyed)
                GLogger.LogError("UIVerticalWrapContent.TryToInitItemRange, prefab is null......");
            else
                while (mTrans.ChildCount < wanted)
                {
                    var item = Instantiator.Clone(mChildPrefab, mTrans);
                    item.SetActive(true);
                    item.SiblingIndex = mTrans.ChildCount - 1;
                }
        }
        else
        {
            for (int i = 0; i < children; i++) mTrans.GetChild(i).SetActive(i < length);
        }
        cullContent = MaxCount < length;
        // Has to run before Layout, whose vertical and horizontal sorts read the positions the
        // children have now.
        grid.Reposition();
        return true;
    }

    public void SortBasedOnScrollMovement() => Layout(sorting);

    public void SortAlphabetically() => Layout(ChildSorting.Alphabetic);

    private void Layout(ChildSorting mode)
    {
        mChildren.Clear();
        if (mTrans == null) return;
        foreach (var c in mTrans.Children) mChildren.Add(c);
        switch (mode)
        {
            case ChildSorting.Vertical: mChildren.Sort((a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y)); break;
            case ChildSorting.Horizontal: mChildren.Sort((a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X)); break;
            case ChildSorting.Alphabetic: mChildren.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name)); break;
        }
        int cols = Math.Max(1, colNum);
        // Rows go down in negative Y: with two columns and 100x100 cells, item 5 lands at (100,
        // -200).
        for (int i = 0; i < mChildren.Count; i++)
            mChildren[i].LocalPosition = new Vector3(width * (i % cols), -(i / cols) * height, 0);
    }

    /// <summary>Moves the items that left the view by one content height and refills them.</summary>
    public void WrapContent()
    {
        if (mHorizontal)
        {
            GLogger.LogError("this script is only used for vertical scroll view.");
            return;
        }
        if (mPanel == null || mTrans == null || mChildren.Count == 0 || height == 0) return;
        int cols = Math.Max(1, colNum);
        int rows = (mChildren.Count + cols - 1) / cols;
        // Half the content height, with a part-filled last row counted as whole. Moving an item by
        // twice this keeps it on the row grid.
        float ext = height * rows / 2f;
        var clip = mPanel.ClipRect;
        var centreWorld = mPanel.Owner.TransformPoint(new Vector3(0, (clip.Y + clip.W) / 2, 0));
        // Item positions are local to mTrans, so the middle of the clip area is brought into that
        // space before comparing.
        float centre = mTrans.InverseTransformPoint(centreWorld).Y;
        bool refilled = false;
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            var p = item.LocalPosition;
            // The first pass fills each item where Layout put it and moves none.
            if (mFirstTime)
            {
                UpdateItem(item, i);
                refilled = true;
                continue;
            }
            float dy = p.Y - centre;
            float y;
            if (dy < -ext - 5) y = p.Y + 2 * ext;
            else if (dy > ext) y = p.Y - 2 * ext;
            else continue;
            int row = (int)MathF.Round(y / height);
            int column = (int)MathF.Round(p.X / width);
            int cell = row * cols - column;
            // A move that would leave the data range is refused, so the item stays put at either
            // end of the list; a row above the first gives a cell over 0.
            if ((minIndex == maxIndex && !_rangeFromData) || (cell >= minIndex && cell <= maxIndex))
            {
                item.LocalPosition = p with { Y = y };
                UpdateItem(item, i);
                refilled = true;
            }
        }
        mScroll?.RestrictWithinBounds(true);
        if (refilled) mScroll?.InvalidateBounds();
    }

    /// <summary>
    /// Refills items in place after the data's content changed. A new length has to go through
    /// InitWrapContent, which sets _dataLength.
    /// </summary>
    public void UpdateItems()
    {
        for (int i = 0; i < mChildren.Count; i++) UpdateItem(mChildren[i], i);
    }

    /// <summary>Refills one item with the row its place shows (data index from 1), when the scripts listen.</summary>
    public void UpdateItem(SceneObject item, int index)
    {
        if (onInitializeItem == null || !item.ActiveInHierarchy || mScroll == null || mScroll.Movement != ScrollMovement.Vertical) return;
        int cols = Math.Max(1, colNum);
        var p = item.LocalPosition;
        int row = (int)MathF.Round(p.Y / height);
        // Equals 1 minus the cell number in WrapContent. With two columns and 100x100 cells, (100,
        // -200) is row -2, column 1, so data index 6.
        int data = (int)MathF.Round(p.X / width) + 1 - row * cols;
        if (data > _dataLength) return;
        // A failing script callback is logged here, so the loops that call this still reach the
        // remaining items.
        try { onInitializeItem(item, index, data); }
        catch (Exception e) when (e is Quennbrook.Lua.LuaScriptException or ObjectDisposedException) { GLogger.LogError("UIVerticalWrapContent: {0}", e.Message); }
    }

    public void ResetScrollView(SceneObject? scroll) => scroll?.Get<ScrollView>()?.ResetPosition();
}
