using System.Numerics;
using Runtime;
using Widgets;

/// <summary>
/// A long data list (or a grid several items across) shown with a small pool of item objects that slides over
/// the data as the panel moves. Pooled item k shows data index first + k; only items whose index changed are
/// handed to the scripts. The data lives in the scripts: this component knows the count, the first index and
/// which object shows which index. Window moves are checked in the late step, after every update has moved
/// the panel.
/// </summary>
public sealed class UIScrollGrid : VirtualListBase
{
    private const int Revise = -20;

    private int _iCurrentNums;
    private int _lastNum;
    private int _iMaxShowNums;
    private int _iMaxCompleteShowNums;
    private int _iCurrentItemIdx;
    private readonly List<SceneObject> _itemList = new();
    private readonly List<SceneObject> _tmpList = new();
    private readonly Dictionary<SceneObject, int> _transform2Index = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _byCreation = new();
    private int _transform2IndexCount;
    private Vector3 _panelOrgLocalPos;
    private Vector3 _panelPos;
    private PosVector? _posList;
    private bool _initialised;
    private bool _dragFinishedSetting;

    private ScrollViewDataChangeUpdate? _dataChangedUpdateDel;
    private ScrollViewDataChangeUpdateEx? _itemDataUpdateEx;
    private ScrollViewItemCreateDelForLua? _itemCreatedDelForLua;

    // Reused for every hand-over, so a scroll step with only the data callback allocates nothing.
    private readonly List<SceneObject> _changedItems = new();
    private readonly List<int> _changedIndices = new();

    private float Grid => IsHorizontal ? _gridSize.X : _gridSize.Y;
    private int G => (int)Grid;

    protected override bool GridUsable => Grid >= 1;

    /// <summary>Data count.</summary>
    public int Count => _iCurrentNums;
    /// <summary>Pool capacity.</summary>
    public int Capacity => _iMaxShowNums;
    /// <summary>Items that fit completely in the view.</summary>
    public int CompleteShowCount => _iMaxCompleteShowNums;
    /// <summary>The pool in order: item k shows data index <see cref="GetCurrentIndex"/> + k.</summary>
    public IReadOnlyList<SceneObject> Items => _itemList;
    /// <summary>Idle item objects, newest first.</summary>
    public IReadOnlyList<SceneObject> Spares => _tmpList;
    /// <summary>Clones made so far.</summary>
    public int ClonesMade => _transform2IndexCount;
    public Vector3 Origin => _panelOrgLocalPos;

    protected override void OnWake()
    {
        TakeViewAndRoot();
        PlaceRoot();
    }

    protected override void OnEnable() => Initialise();

    protected override void OnLateUpdate()
    {
        if (!_initialised || panel == null) return;
        var p = PanelObject.LocalPosition;
        if (p == _panelPos) return;
        _panelPos = p;
        if (LayoutRefused(log: false)) return;
        _resetItemIndex(_GetFirstShowIndex(Revise, _panelPos), true);
    }

    protected override void OnDestroy()
    {
        _dataChangedUpdateDel = null;
        _itemDataUpdateEx = null;
        _itemCreatedDelForLua = null;
        RecycleAll(_itemList);
        RecycleAll(_tmpList);
    }

    // ---- script operations ----

    public void SetData(EngineObject? template, int count, int capacity, ScrollViewDataChangeUpdate? onData, ScrollViewItemCreateDelForLua? onCreated)
    {
        _itemCreatedDelForLua = onCreated;
        SetData(template, count, capacity, onData);
    }

    public void SetData(EngineObject? template, int count, int capacity, ScrollViewDataChangeUpdate? onData)
    {
        Initialise();
        if (LayoutRefused()) return;
        _gItemPrefab = template;
        SetPrefab();
        ScrollTo(1, false);
        SetMaxShowNum(capacity);
        _dataChangedUpdateDel = onData;
        _iCurrentItemIdx = 0;
        for (int i = _itemList.Count - 1; i >= 0; i--) DropItem(_itemList[i]);
        _itemList.Clear();
        SetNum(count);
        AdjustNumberChangePosition();
        UpdateIndexRange(1, _iCurrentNums);
    }

    /// <summary>Stores the batch callback and template and sizes the list without refreshing. The capacity is set
    /// before the count, so the pool is sized with it.</summary>
    public void SetBasic(ScrollViewDataChangeUpdateEx? onBatch, EngineObject? template, int count, int capacity)
    {
        _itemDataUpdateEx = onBatch;
        _gItemPrefab = template;
        SetMaxShowNum(capacity);
        SetNum(count);
    }

    public void SetDelegate(ScrollViewDataChangeUpdateEx? onBatch) => _itemDataUpdateEx = onBatch;

    public void SetPrefab()
    {
        if (_scrollViewItem != null) ChooseTemplate(_gItemPrefab);
    }

    public void SetPrefab(EngineObject? template) => _gItemPrefab = template;

    public void SetNum(int count)
    {
        StopSpring();
        _lastNum = _iCurrentNums;
        _iCurrentNums = count;
        _adjustItem(count);
        Logger.Log("UIScrollGrid.SetNum() num:" + count);
    }

    public void SetMaxNum(int count) => SetNum(count);

    public void SetMaxShowNum(int capacity)
    {
        if (capacity != 0) { _iMaxShowNums = capacity; return; }
        if (!IsVertical && !IsHorizontal) { _iMaxShowNums = 0; return; }
        if (LayoutRefused()) return;
        float view = IsVertical ? _getViewHeight() : _getViewWidth();
        float space = IsVertical ? _spaceSize.Y : _spaceSize.X;
        int rows = (int)MathF.Ceiling((space + view) / ItemStep);
        _iMaxShowNums = (int)MathF.Floor((rows + 2) * Grid);
    }

    public void _UpdateMaxCompleteShowNum()
    {
        if (!IsVertical && !IsHorizontal) return;
        if (LayoutRefused(log: false)) { _iMaxCompleteShowNums = 0; return; }
        float view = IsVertical ? _getViewHeight() : _getViewWidth();
        float space = IsVertical ? _spaceSize.Y : _spaceSize.X;
        _iMaxCompleteShowNums = (int)MathF.Floor(MathF.Floor((space + view) / ItemStep) * Grid);
    }

    public int _getViewWidth() => ViewSize(panel?.FinalClipRegion.Z ?? 0, SoftEdge.X);
    public int _getViewHeight() => ViewSize(panel?.FinalClipRegion.W ?? 0, SoftEdge.Y);

    private Vector2 SoftEdge => panel is { Clipping: PanelClipping.SoftClip } ? panel.ClipSoftness : Vector2.Zero;

    /// <summary>Visible size in whole units: the clip size rounded (halves to even), made even, less the soft edges.</summary>
    internal static int ViewSize(float clipSize, float softEdge)
    {
        int even = (int)Math.Round(clipSize, MidpointRounding.ToEven) & ~1;
        return (int)((even / 2 - softEdge) * 2);
    }

    public void UpdateItem()
    {
        AdjustNumberChangePosition();
        UpdateIndexRange(1, _iCurrentNums);
    }

    public void UpdateItem(int n)
    {
        _adjustItem(n);
        UpdateIndexRange(1, n);
    }

    public void UpdateIndexRange(int first1, int last1)
    {
        if (last1 < first1) return;
        int start = Math.Max(first1 - 1, _iCurrentItemIdx);
        _changedItems.Clear();
        _changedIndices.Clear();
        for (int i = start; i < _iCurrentItemIdx + _itemList.Count && i <= last1 - 1; i++)
        {
            _changedItems.Add(_itemList[i - _iCurrentItemIdx]);
            _changedIndices.Add(i + 1);
        }
        if (_changedItems.Count > 0) _updateDataList();
    }

    public void UpdateIndex(int index)
    {
        int k = index - 1 - _iCurrentItemIdx;
        if (k < 0 || k >= _itemList.Count) return;
        HandOver(_itemList[k], index);
    }

    public void InsertIndex(int index)
    {
        if (LayoutRefused()) return;
        // An index far past the end appends.
        int p = Math.Min(Math.Max(index - 1, 0), _iCurrentNums);
        _iCurrentNums++;
        _lastNum = _iCurrentNums;
        int pc = _itemList.Count;
        if (pc < _iMaxShowNums)
        {
            int at = Math.Max(p - _iCurrentItemIdx, 0);
            _insertItemList(at, 1);
            UpdateIndex(p + 1);
            return;
        }
        if (pc == 0 || p >= _iCurrentItemIdx + pc) return;
        int to = Math.Max(p - _iCurrentItemIdx, 0);
        var moved = _itemList[pc - 1];
        _itemList.RemoveAt(pc - 1);
        _itemList.Insert(to, moved);
        PlaceFrom(to);
        HandOver(moved, to + _iCurrentItemIdx + 1);
    }

    public void RemoveIndex(int index)
    {
        int count = _iCurrentNums;
        if (count <= 0) return;
        int p = index - 1;
        if (p < 0) p = count - 1;
        if (p > count - 1) return;
        if (LayoutRefused()) return;
        int pc = _itemList.Count;
        int first = _iCurrentItemIdx;
        bool atEnd = count == pc + first;
        if (pc >= count)
        {
            var gone = _itemList[p];
            _itemList.RemoveAt(p);
            DropItem(gone);
            _iCurrentNums = _lastNum = count - 1;
            PlaceFrom(p);
            return;
        }
        _iCurrentNums = _lastNum = count - 1;
        if (p < first)
        {
            // The entries shown all moved down one index: keep the window (stepping back when it was at the
            // end) and hand every pooled item its new index, so none shows an entry it is not named for.
            _iCurrentItemIdx = atEnd ? first - 1 : Math.Max(Math.Min(first, _iCurrentNums - pc), 0);
            PlaceAndName();
            UpdateIndexRange(_iCurrentItemIdx + 1, _iCurrentItemIdx + pc);
            if (atEnd) ViewStepBack(count);
            return;
        }
        if (atEnd)
        {
            var moved = _itemList[p - first];
            _itemList.RemoveAt(p - first);
            _itemList.Insert(0, moved);
            _iCurrentItemIdx = first - 1;
            PlaceFrom(0);
            HandOver(moved, _iCurrentItemIdx + 1);
            ViewStepBack(count);
            return;
        }
        if (p < first + pc)
        {
            var moved = _itemList[p - first];
            _itemList.RemoveAt(p - first);
            _itemList.Add(moved);
            PlaceFrom(p - first);
            HandOver(moved, first + pc);
        }
    }

    public void ResetPostion(int idx) => _resetItemIndex(idx, true);

    public void ResetPostion(int idx, bool ignored) => _resetItemIndex(idx, true);

    public void ResetNumAndPosition(int count, int idx)
    {
        SetNum(count);
        AdjustNumberChangePosition();
        UpdateIndexRange(1, _iCurrentNums);
        _resetItemIndex(idx, true);
        scrollView?.ResetPosition();
    }

    public void AdjustNumberChangePosition()
    {
        if (_iCurrentNums == _lastNum) return;
        if (!LayoutRefused(log: false))
        {
            // The panel's current position, not the last one the late step saw: a jump made just before
            // (as SetData makes) has not been seen yet.
            int index = _GetFirstShowIndex(Revise, PanelObject.LocalPosition);
            index = Math.Max(Math.Min(index, _iCurrentNums - _iMaxCompleteShowNums), 0);
            _resetItemIndex(index, false);
            ScrollTo(index + 1, false);
        }
        _lastNum = _iCurrentNums;
    }

    public void UpdateAtNewPosition()
    {
        if (!_initialised || LayoutRefused(log: false)) return;
        _panelPos = PanelObject.LocalPosition;
        _resetItemIndex(_GetFirstShowIndex(Revise, _panelPos), true);
    }

    public void ScrollTo(int index) => ScrollTo(index, false);

    public void ScrollTo(int index, bool animated)
    {
        Initialise();
        int i = index - 1;
        if (i >= 1)
        {
            if (_iCurrentNums <= 0) return;
            i = Math.Min(i, _iCurrentNums - 1);
        }
        else i = 0;
        Vector3 target = _panelOrgLocalPos;
        if ((IsVertical || IsHorizontal) && !LayoutRefused(log: false))
        {
            float view = IsVertical ? _getViewHeight() : _getViewWidth();
            float space = IsVertical ? _spaceSize.Y : _spaceSize.X;
            int full = (int)MathF.Floor((space + view) / ItemStep * G);
            int b = _iCurrentNums < full ? 0 : Math.Min(i, (int)MathF.Ceiling(_iCurrentNums / (float)G) * G - full);
            b = Math.Max(b, 0);
            var pos = _posList!.Get(b);
            target = IsVertical
                ? new Vector3(_panelOrgLocalPos.X, _panelOrgLocalPos.Y - pos.Y - _itemSize.Y / 2, _panelOrgLocalPos.Z)
                : new Vector3(_panelOrgLocalPos.X - pos.X + _itemSize.X / 2, _panelOrgLocalPos.Y, _panelOrgLocalPos.Z);
        }
        if (animated) SpringTo(target);
        else SetTargetPanelPosition(target);
    }

    public void GotoIndex(int idx) => ScrollTo(idx + 1, false);

    public void StopAction() => StopSpring();

    public int GetCurrentIndex() => _iCurrentItemIdx;

    public int GetFirstShowIndex() => _GetFirstShowIndex(Revise, _panelPos) + 1;

    public float GetScrollOffset()
    {
        var p = PanelObject.LocalPosition;
        if (IsVertical) return p.Y - _panelOrgLocalPos.Y;
        if (IsHorizontal) return _panelOrgLocalPos.X - p.X;
        return 0;
    }

    public void SetScrollOffset(float offset)
    {
        var o = _panelOrgLocalPos;
        if (IsVertical) o.Y += offset;
        else if (IsHorizontal) o.X -= offset;
        SetTargetPanelPosition(o);
    }

    public void ChangeSize(Vector4 clipRegion, Vector2 clipOffset)
    {
        SetClip(clipRegion, clipOffset);
        _UpdateMaxCompleteShowNum();
        PlaceRoot();
    }

    /// <summary>Every pooled item goes to the spares.</summary>
    public void ClearItems()
    {
        if (_tItemRoot == null) return;
        for (int i = _itemList.Count - 1; i >= 0; i--) DropItem(_itemList[i]);
        _itemList.Clear();
    }

    public int GetFixedMaxShowNums() => _iMaxCompleteShowNums + (G == 0 ? _iCurrentNums : _iCurrentNums % G) - G;

    // ---- internals ----

    private void Initialise()
    {
        if (_initialised) return;
        if (scrollView == null || panel == null) TakeViewAndRoot();
        _initialised = true;
        _posList = new PosVector(_itemSize, _spaceSize, _gridSize, Movement);
        if (scrollView != null)
        {
            scrollView.ContentPivot = IsHorizontal ? Pivot.Left : Pivot.Top;
            scrollView.ResetPosition();
        }
        _panelOrgLocalPos = _panelPos = PanelObject.LocalPosition;
        _UpdateMaxCompleteShowNum();
    }

    private void PlaceRoot()
    {
        if (_tItemRoot == null || panel == null) return;
        var clip = panel.FinalClipRegion;
        var view = panel.GetViewSize();
        if (IsVertical) _tItemRoot.LocalPosition = new Vector3(clip.X, clip.Y + view.Y / 2, 0);
        else if (IsHorizontal) _tItemRoot.LocalPosition = new Vector3(clip.X - view.X / 2, clip.Y, 0);
    }

    /// <summary>The first index the view shows from a panel position: whole lines past the origin, times G.</summary>
    private int _GetFirstShowIndex(int revise, Vector3 panelPos)
    {
        var d = panelPos - _panelOrgLocalPos;
        if (IsVertical) return (int)((d.Y + revise + _spaceSize.Y) / (_spaceSize.Y + _itemSize.Y)) * G;
        if (IsHorizontal) return (int)((-(d.X + revise) - _spaceSize.X) / (_spaceSize.X + _itemSize.X)) * G;
        return 0;
    }

    private void _resetItemIndex(int newIdx, bool refresh)
    {
        int pc = _itemList.Count;
        newIdx = Math.Max(Math.Min(newIdx, _iCurrentNums - pc), 0);
        int first = _iCurrentItemIdx;
        if (newIdx == first) return;
        _changedItems.Clear();
        _changedIndices.Clear();
        if (newIdx < first && first < newIdx + pc)
        {
            int n = first - newIdx;
            RotateRight(_itemList, n);
            for (int k = 0; k < n; k++) Changed(_itemList[k], newIdx + 1 + k);
        }
        else if (newIdx > first && newIdx < first + pc)
        {
            int n = newIdx - first;
            RotateRight(_itemList, pc - n);
            for (int k = 0; k < n; k++) Changed(_itemList[pc - n + k], first + pc + 1 + k);
        }
        else
        {
            for (int k = 0; k < pc; k++) Changed(_itemList[k], newIdx + 1 + k);
        }
        _iCurrentItemIdx = newIdx;
        PlaceAndName();
        if (refresh) _updateDataList();
    }

    /// <summary>Every pooled item k at the position of first + k, named "Item" + k + "-" + (first + k), shown.</summary>
    private void PlaceAndName()
    {
        int first = _iCurrentItemIdx;
        for (int k = 0; k < _itemList.Count; k++)
        {
            var item = _itemList[k];
            if (k < _iCurrentNums)
            {
                item.LocalPosition = _posList!.Get(first + k);
                item.SetNumberedName("Item", k, "-", first + k);
                item.SetActive(true);
            }
            else item.SetActive(false);
        }
    }

    private void Changed(SceneObject item, int index1)
    {
        _changedItems.Add(item);
        _changedIndices.Add(index1);
    }

    private void HandOver(SceneObject item, int index1)
    {
        _changedItems.Clear();
        _changedIndices.Clear();
        Changed(item, index1);
        _updateDataList();
    }

    /// <summary>Hands the collected items to the scripts: the batch callback first, then the data callback per item.</summary>
    private void _updateDataList()
    {
        if (_itemDataUpdateEx != null) _itemDataUpdateEx(_changedItems.ToArray(), _changedIndices.ToArray());
        var onData = _dataChangedUpdateDel;
        if (onData == null) return;
        for (int i = 0; i < _changedItems.Count; i++)
        {
            var item = _changedItems[i];
            onData(item, _changedIndices[i] - 1, _transform2Index.TryGetValue(item, out int n) ? n : -1);
        }
    }

    private SceneObject? MakeItem()
    {
        if (_tmpList.Count > 0)
        {
            var spare = _tmpList[0];
            _tmpList.RemoveAt(0);
            spare.SetActive(true);
            return spare;
        }
        var item = CloneItem();
        if (item == null) return null;
        _transform2Index[item] = _transform2IndexCount++;
        _byCreation.Add(item);
        return item;
    }

    private void DropItem(SceneObject item)
    {
        _tmpList.Insert(0, item);
        item.SetActive(false);
    }

    private void _insertItemList(int at, int n)
    {
        for (int j = 0; j < n; j++)
        {
            var item = MakeItem();
            if (item == null) break;
            item.LocalScale = TemplateScale;
            item.LocalPosition = _posList!.Get(at + j + _iCurrentItemIdx);
            _itemList.Insert(Math.Min(at + j, _itemList.Count), item);
        }
        _itemCreatedDelForLua?.Invoke(_byCreation.ToArray());
        PlaceFrom(at);
    }

    private void PlaceFrom(int at)
    {
        for (int k = Math.Max(at, 0); k < _itemList.Count; k++) _itemList[k].LocalPosition = _posList!.Get(_iCurrentItemIdx + k);
    }

    private void _adjustItem(int count)
    {
        Initialise();
        if (LayoutRefused(log: false)) return;
        if (count > _iMaxShowNums - 2) AttachSpringBack();
        int target = Math.Max(Math.Min(count, _iMaxShowNums), 0);
        while (_itemList.Count > target)
        {
            var last = _itemList[^1];
            _itemList.RemoveAt(_itemList.Count - 1);
            DropItem(last);
        }
        if (_itemList.Count < target) _insertItemList(_itemList.Count, target - _itemList.Count);
    }

    private void AttachSpringBack()
    {
        if (_dragFinishedSetting || scrollView == null) return;
        _dragFinishedSetting = true;
        scrollView.onDragFinished = OnDragFinished;
    }

    private void OnDragFinished()
    {
        var p = PanelObject.LocalPosition;
        if ((IsVertical && p.Y < _panelOrgLocalPos.Y) || (IsHorizontal && p.X > _panelOrgLocalPos.X)) SpringTo(_panelOrgLocalPos);
    }

    /// <summary>After a removal at the end of the data: one line back towards the origin when the line count fell.</summary>
    private void ViewStepBack(int countBefore)
    {
        int g = Math.Max(G, 1);
        int linesBefore = (countBefore + g - 1) / g;
        int linesAfter = (countBefore - 1 + g - 1) / g;
        if (linesAfter != linesBefore - 1) return;
        var delta = IsVertical ? new Vector3(0, -ItemStep, 0) : new Vector3(ItemStep, 0, 0);
        panel?.MoveRelative(delta);
    }

    /// <summary>Puts the panel at a local position at once, moving the clip offset the other way so the clip region stays.</summary>
    private void SetTargetPanelPosition(Vector3 target)
    {
        var delta = target - PanelObject.LocalPosition;
        if (panel != null) panel.MoveRelative(delta);
        else PanelObject.LocalPosition = target;
    }
}
