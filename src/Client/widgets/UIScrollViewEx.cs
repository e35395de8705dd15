using System.Collections;
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>
/// Shows a list far longer than the items it holds: the rows' positions are computed once, a
/// limited number of items is made over several frames, and whenever the panel moved the items
/// are given the rows now in view; the scripts fill each item through the data callback.
/// </summary>
public sealed class UIScrollViewEx : Component
{
    private const float PARKED = 10000f;

    public Vector2 _gridSize = new(1, 1);
    public Vector2 _itemSize = new(100, 100);
    public Vector2 _spaceSize;
    public float _fAutoVelocity = 8f;
    public bool _bMoveBeyondBound;

    /// <summary>(item object, data index, item index), when an item shows a row.</summary>
    [NotSaved] public Action<SceneObject, int, int>? _dataChangedUpdateDel;

    /// <summary>Called once with the items when they exist.</summary>
    [NotSaved] public Action<SceneObject[]>? _itemCreatedDelForLua;

    [NotSaved] public int _iMaxNums;
    [NotSaved] public int _iCurrentNums;

    /// <summary>The item template: a template asset (cloned through the resource facade) or a scene object.</summary>
    [NotSaved] public object? _gItemPrefab;

    [NotSaved] public int _iCurrentItemIdx;
    [NotSaved] public Vector3 _panelPos;
    [NotSaved] public ScrollView? _scrollView;
    [NotSaved] public Panel? _panel;
    [NotSaved] public SceneObject? _tItemRoot;

    public readonly List<SceneObject> _itemList = new();
    public readonly List<Vector3> _posList = new();

    private Routine? _setUp;
    private bool _setUpPending, _announced;

    private ScrollMovement Movement => _scrollView?.Movement ?? ScrollMovement.Vertical;

    private int GridX => Math.Max(1, (int)_gridSize.X);
    private int GridY => Math.Max(1, (int)_gridSize.Y);

    protected override void OnCreated()
    {
        _scrollView = Owner.Get<ScrollView>();
        _panel = Owner.Get<Panel>();
        _tItemRoot = Owner.Find("ROOT");
        if (_tItemRoot == null)
        {
            _tItemRoot = new SceneObject("ROOT", Owner) { LocalScale = Vector3.One };
            _tItemRoot.Layer = Owner.Layer;
        }
        PlaceRoot();
        if (_panel != null) _panelPos = _panel.Owner.LocalPosition;
    }

    private void PlaceRoot()
    {
        if (_tItemRoot == null) return;
        var view = ViewSize();
        _tItemRoot.LocalPosition = Movement switch
        {
            ScrollMovement.Horizontal => new Vector3(-view.X / 2, 0, 0),
            ScrollMovement.Vertical => new Vector3(0, view.Y / 2, 0),
            _ => _tItemRoot.LocalPosition,
        };
    }

    private Vector2 ViewSize()
    {
        if (_panel == null) return Vector2.Zero;
        var r = _panel.BaseClipRegion;
        return new Vector2(r.Z, r.W);
    }

    public void SetData(object? template, int maxNums, int currentNums, Action<SceneObject, int, int>? del) =>
        SetData(template, maxNums, currentNums, del, null);

    public void SetData(object? template, int maxNums, int currentNums, Action<SceneObject, int, int>? del, Action<SceneObject[]>? delForLua)
    {
        _gItemPrefab = template;
        _iMaxNums = maxNums;
        _iCurrentNums = currentNums;
        _dataChangedUpdateDel = del;
        _itemCreatedDelForLua = delForLua;
        // A set-up still making items would go on adding its own beside the new one's.
        StopRoutine(_setUp);
        _setUp = null;
        _setUpPending = true;
        _announced = false;
        if (Owner.ActiveInHierarchy) _setUp = StartRoutine(SetUp());
    }

    // Hiding the list stops its set-up; shown again (or shown for the first time) it is finished.
    protected override void OnEnabled()
    {
        if (_setUpPending && _setUp is not { IsFinished: false }) _setUp = StartRoutine(SetUp());
    }

    private IEnumerator SetUp()
    {
        // Resumed after a hide, what is done already is not done again.
        if (!_announced)
        {
            EnsurePositions(_iMaxNums);
            if (_iMaxNums > 0)
            {
                int wanted = Math.Min(_iCurrentNums, _iMaxNums);
                _iCurrentNums = Math.Max(wanted, _itemList.Count);
                for (int i = _itemList.Count; i < wanted; i++)
                {
                    var item = MakeItem();
                    if (item == null) break;
                    item.LocalPosition = new Vector3(PARKED, PARKED, PARKED);
                    _itemList.Add(item);
                    if (i % 10 == 0) yield return null;
                }
            }
            _announced = true;
            Call(_itemCreatedDelForLua, _itemList.ToArray());
            ResetPostion(0);
        }
        yield return null;
        if (_scrollView != null)
        {
            _scrollView.ContentPivot = Movement == ScrollMovement.Horizontal ? Pivot.Left : Pivot.Top;
            _scrollView.ResetPosition();
        }
        _setUp = null;
        _setUpPending = false;
    }

    private SceneObject? MakeItem()
    {
        if (_tItemRoot == null) return null;
        switch (_gItemPrefab)
        {
            case Template t:
                // An instance keeps the template's own scale.
                return Resourcer.Clone(t, _tItemRoot);
            case SceneObject o when !o.IsDestroyed:
                var copy = Instantiator.Clone(o, _tItemRoot);
                copy.LocalScale = o.LocalScale;
                copy.SetActive(true);
                return copy;
            default:
                GLogger.LogError("UIScrollViewEx: prefab is null");
                return null;
        }
    }

    // Row positions are only ever added; asked for as far as a row count needs, so no row is looked up before it exists.
    private void EnsurePositions(int count)
    {
        int gx = GridX, gy = GridY;
        for (int n = _posList.Count; n < count; n++)
        {
            switch (Movement)
            {
                case ScrollMovement.Horizontal:
                {
                    int c = n / gx, r = n % gx;
                    _posList.Add(new Vector3(_itemSize.X / 2 + (_itemSize.X + _spaceSize.X) * c, (r - (gx - 1) / 2f) * (_itemSize.Y + _spaceSize.Y), 0));
                    break;
                }
                case ScrollMovement.Vertical:
                {
                    int r = n / gy, c = n % gy;
                    _posList.Add(new Vector3((c - (gy - 1) / 2f) * (_itemSize.X + _spaceSize.X), -(_itemSize.Y + _spaceSize.Y) * r - _itemSize.Y / 2, 0));
                    break;
                }
                default:
                {
                    int r = n / gy, c = n % gy;
                    _posList.Add(new Vector3(_itemSize.X * (c - (gy - 1) / 2f), _spaceSize.Y + _itemSize.Y + _itemSize.Y * r, 0));
                    break;
                }
            }
        }
    }

    /// <summary>Shows data rows from <paramref name="idx"/> on; items past the last row are parked off-screen.</summary>
    public void ResetPostion(int idx)
    {
        _iCurrentItemIdx = idx;
        EnsurePositions(Math.Min(_iMaxNums, idx + _itemList.Count));
        for (int k = 0; k < _itemList.Count; k++)
        {
            var item = _itemList[k];
            int row = idx + k;
            if (row < 0 || row > _iMaxNums - 1) { item.LocalPosition = OffScreen(); continue; }
            item.LocalPosition = _posList[row];
            Call(_dataChangedUpdateDel, item, row, k);
        }
    }

    public void ResetNumAndPosition(int maxNums, int idx)
    {
        _iMaxNums = maxNums;
        ResetPostion(idx);
        _scrollView?.ResetPosition();
    }

    public void UpdateItem() => Refill();

    public void UpdateItem(int maxNums)
    {
        _iMaxNums = maxNums;
        Refill();
    }

    private void Refill()
    {
        EnsurePositions(Math.Min(_iMaxNums, _iCurrentItemIdx + _itemList.Count));
        for (int k = 0; k < _itemList.Count; k++)
        {
            int row = _iCurrentItemIdx + k;
            var item = _itemList[k];
            if (row >= 0 && row < _iMaxNums)
            {
                // An item parked while the list was shorter comes back to its row: a growing list shows its new rows.
                if (IsParked(item)) item.LocalPosition = _posList[row];
                Call(_dataChangedUpdateDel, item, row, k);
            }
            else item.LocalPosition = OffScreen();
        }
    }

    private static bool IsParked(SceneObject item) => item.LocalPosition.X == PARKED || item.LocalPosition.Y == PARKED;

    private Vector3 OffScreen()
    {
        var first = _iCurrentItemIdx >= 0 && _iCurrentItemIdx < _posList.Count ? _posList[_iCurrentItemIdx] : Vector3.Zero;
        return Movement switch
        {
            ScrollMovement.Horizontal => new Vector3(first.X, PARKED, 0),
            ScrollMovement.Vertical => new Vector3(PARKED, first.Y, 0),
            _ => new Vector3(PARKED, PARKED, 0),
        };
    }

    /// <summary>Springs the view so that row <paramref name="idx"/> comes to its start; a row past the end goes to the last one.</summary>
    public void GotoIndex(int idx)
    {
        if (idx < 0 || _panel == null || _iMaxNums <= 0) return;
        var p = _panel.Owner.LocalPosition;
        Vector3 target;
        switch (Movement)
        {
            case ScrollMovement.Horizontal:
            {
                int n = (int)Math.Min((long)idx * GridX, _iMaxNums - 1);
                EnsurePositions(n + 1);
                target = new Vector3(_itemSize.X / 2 - _posList[n].X, p.Y, p.Z);
                break;
            }
            case ScrollMovement.Vertical:
            {
                int n = (int)Math.Min((long)idx * GridY, _iMaxNums - 1);
                EnsurePositions(n + 1);
                target = new Vector3(p.X, -_itemSize.Y / 2 - _posList[n].Y, p.Z);
                break;
            }
            default:
                target = Vector3.Zero;
                break;
        }
        _scrollView?.StopMotion();
        PanelSpring.Begin(_panel.Owner, target, _fAutoVelocity);
    }

    public void ChangeSize(Vector4 clipSize, Vector2 offset)
    {
        if (_panel == null) return;
        _panel.BaseClipRegion = clipSize;
        _panel.ClipOffset = offset;
        PlaceRoot();
    }

    protected override void OnAfterFrame()
    {
        if (_panel == null || _itemList.Count == 0) return;
        var p = _panel.Owner.LocalPosition;
        if (p == _panelPos) return;
        _panelPos = p;
        int d, first, limit;
        switch (Movement)
        {
            case ScrollMovement.Horizontal:
                d = (int)(-p.X / (_itemSize.X + _spaceSize.X));
                first = d * GridX;
                limit = (int)MathF.Floor((_iMaxNums - _iCurrentNums) / (float)GridX) + 1;
                break;
            case ScrollMovement.Vertical:
                d = (int)(p.Y / (_itemSize.Y + _spaceSize.Y));
                first = d * GridY;
                limit = (int)MathF.Floor((_iMaxNums - _iCurrentNums) / (float)GridY) + 1;
                break;
            default:
                d = 0; first = 0; limit = 1;
                break;
        }
        // A panel that jumped past the last page in one frame (a fling, a spring, a script) still shows it.
        if (d > limit) first = limit * (Movement == ScrollMovement.Horizontal ? GridX : GridY);
        if (first < 0) first = 0;
        if (first != _iCurrentItemIdx) ResetPostion(first);
    }

    /// <summary>Destroys every item.</summary>
    public void ClearItems()
    {
        if (_tItemRoot == null) return;
        foreach (var item in _itemList) World.Destroy(item);
        _itemList.Clear();
    }

    protected override void OnDestroyed()
    {
        _dataChangedUpdateDel = null;
        _itemCreatedDelForLua = null;
        foreach (var item in _itemList) Resourcer.Recycle(item, false);
        _itemList.Clear();
    }

    private static void Call(Action<SceneObject, int, int>? cb, SceneObject item, int data, int index)
    {
        if (cb == null) return;
        // A failing fill is the script's: it is logged and the other items are still filled.
        try { cb(item, data, index); }
        catch (Exception e) when (e is Quennbrook.Lua.LuaScriptException or ObjectDisposedException) { GLogger.LogError("UIScrollViewEx: {0}", e.Message); }
    }

    private static void Call(Action<SceneObject[]>? cb, SceneObject[] items)
    {
        if (cb == null) return;
        try { cb(items); }
        catch (Exception e) when (e is Quennbrook.Lua.LuaScriptException or ObjectDisposedException) { GLogger.LogError("UIScrollViewEx: {0}", e.Message); }
    }
}
