using System.Collections;
using System.Numerics;
using Runtime;
using Widgets;

/// <summary>
/// A long data list shown by a ring of item slots: slot s shows the data index d with d mod (slot count) = s,
/// so when the view moves, the slot of an index that leaves takes the index that comes in. The positions of
/// all entries are computed when the count changes. A list starts over three frames: slots made (parked far
/// away), then placed and filled, then the scroll view reset and the origin recorded; a new
/// <c>SetData</c> cancels an unfinished start.
/// A jump of a whole ring or more hands out only the indices the slots end on.
/// </summary>
public sealed class UIScrollViewEx : RingListBase
{
    private static readonly Vector3 Parked = new(10000, 10000, 10000);

    public int maxDataIndex = 1000;
    public int delta_x;
    public int delta_y;

    private int[] dataIndexMap = Array.Empty<int>();
    private Vector3 _panelPos;
    private Vector3 _panelOrgLocalPos;

    private float Grid => IsHorizontal ? _gridSize.X : _gridSize.Y;
    private int G => (int)Grid;

    protected override bool GridUsable => Grid >= 1;

    public Vector3 Origin => _panelOrgLocalPos;
    /// <summary>The data index slot <paramref name="slot"/> shows.</summary>
    public int IndexOfSlot(int slot) => dataIndexMap[slot];

    protected override void OnWake()
    {
        dataIndexMap = new int[Math.Max(maxDataIndex, 0)];
        TakeViewAndRoot();
        PlaceRoot();
    }

    protected override void OnLateUpdate()
    {
        if (panel == null) return;
        var p = PanelObject.LocalPosition;
        if (p == _panelPos) return;
        _panelPos = p;
        if (_itemList.Count == 0 || LayoutRefused(log: false)) return;
        int a, lastRow;
        if (IsVertical || IsHorizontal)
        {
            a = (int)(IsVertical ? (p.Y + delta_y) / ItemStep : (delta_x - p.X) / ItemStep);
            lastRow = (int)MathF.Ceiling((_iMaxNums - _iCurrentNums) / Grid);
        }
        else a = lastRow = 0;
        int first = Math.Max(a * G, 0);
        if (a <= lastRow && first != _iCurrentItemIdx) ResetPostion(first, false);
    }

    // ---- script operations ----

    public override void SetData(EngineObject? template, int count, int slots, ScrollViewDataChangeUpdate? onData)
    {
        bool usable = BeginStart(template, count, onData);
        _iCurrentNums = slots;
        if (!usable) return;
        MakeSlots();
        ContinueStart(FinishBuild());
    }

    public void ResetPostion(int idx) => ResetPostion(idx, true);

    public void ResetPostion(int idx, bool layout)
    {
        if (LayoutRefused(log: false)) return;
        int n = _itemList.Count;
        int old = _iCurrentItemIdx;
        for (int k = 0; k < n; k++) _itemList[k].SetActive(k < _iMaxNums);
        if (layout) LayOut(idx);
        if (n == 0) return;
        if (idx < old && idx + n <= _iMaxNums)
        {
            // A jump of a ring or more: the slots end on idx .. idx + n - 1, so only those are handed out.
            int from = Math.Min(old - 1, idx + n - 1);
            for (int d = from; d >= Math.Max(idx, 0); d--) Show(d % n, d, true);
        }
        else if (old < idx && old + n <= _iMaxNums)
        {
            for (int i = Math.Max(old, idx - n); i + n < _iMaxNums && i <= idx - 1; i++) Show(i % n, i + n, true);
        }
        else return;
        _iCurrentItemIdx = idx;
    }

    public void ResetNumAndPosition(int count, int idx)
    {
        _iMaxNums = count;
        _iCurrentItemIdx = idx;
        InitPositionData();
        // Laid out first, then handed out, so the scripts see the indices the slots now show.
        ResetPostion(idx, true);
        UpdateItem();
        scrollView?.ResetPosition();
    }

    public void UpdateItem()
    {
        var onData = _dataChangedUpdateDel;
        for (int k = 0; k < _itemList.Count; k++)
        {
            var slot = _itemList[k];
            int d = dataIndexMap[k];
            if (k < _iMaxNums)
            {
                slot.SetActive(true);
                onData?.Invoke(slot, d, k);
            }
            else slot.SetActive(false);
            slot.SetNumberedName("Item", k, "-", d);
        }
    }

    public void UpdateItem(int count)
    {
        if (count < _iMaxNums)
        {
            ResetNumAndPosition(count, 0);
            return;
        }
        _iMaxNums = count;
        InitPositionData();
        UpdateItem();
    }

    /// <summary>Springs the panel to show a row (vertical) or column (horizontal) first; past the end, the last one.</summary>
    public void GotoIndex(int idx)
    {
        if (idx < 0 || LayoutRefused(log: false)) return;
        Vector3 target = Vector3.Zero;
        if (IsVertical || IsHorizontal)
        {
            if (_iMaxNums <= 0 || _posList.Count == 0) return;
            int lastLine = (_iMaxNums + G - 1) / G - 1;
            int i = Math.Min(idx, lastLine) * G;
            var p = _posList[i];
            target = IsVertical
                ? new Vector3(_panelPos.X, -_itemSize.Y / 2 - p.Y, _panelPos.Z)
                : new Vector3(_itemSize.X / 2 - p.X, _panelPos.Y, _panelPos.Z);
        }
        SpringTo(target);
    }

    // ---- internals ----

    protected override void PlaceRoot()
    {
        if (_tItemRoot == null || panel == null) return;
        var view = panel.GetViewSize();
        if (IsVertical) _tItemRoot.LocalPosition = new Vector3(0, view.Y / 2, 0);
        else if (IsHorizontal) _tItemRoot.LocalPosition = new Vector3(-view.X / 2, 0, 0);
    }

    private void InitPositionData()
    {
        _posList.Clear();
        if (LayoutRefused(log: false)) return;
        var at = new PosVector(_itemSize, _spaceSize, _gridSize, Movement);
        if (_posList.Capacity < _iMaxNums) _posList.Capacity = _iMaxNums;
        for (int i = 0; i < _iMaxNums; i++) _posList.Add(at.Get(i));
    }

    private void MakeSlots()
    {
        InitPositionData();
        if (_iMaxNums <= 0) return;
        if (_iMaxNums < _iCurrentNums - 1 && scrollView != null) scrollView.onDragFinished = SpringBack;
        int want = Math.Min(_iCurrentNums, _iMaxNums);
        _iCurrentNums = Math.Max(want, _itemList.Count);
        // A slot table shorter than the slots grows with them.
        if (dataIndexMap.Length < _iCurrentNums) Array.Resize(ref dataIndexMap, _iCurrentNums);
        while (_itemList.Count < _iCurrentNums)
        {
            var slot = CloneItem();
            if (slot == null) break;
            slot.LocalPosition = Parked;
            _itemList.Add(slot);
        }
    }

    private IEnumerator FinishBuild()
    {
        yield return null;
        _itemCreatedDelForLua?.Invoke(_itemList.ToArray());
        ResetPostion(0, true);
        UpdateItem();
        yield return null;
        if (scrollView != null)
        {
            scrollView.ContentPivot = IsHorizontal ? Pivot.Left : Pivot.Top;
            scrollView.ResetPosition();
        }
        _panelOrgLocalPos = PanelObject.LocalPosition;
    }

    /// <summary>Places every slot for the window at idx: slot s takes the index of the window with d mod n = s.</summary>
    private void LayOut(int idx)
    {
        int n = _itemList.Count;
        if (n == 0) return;
        for (int d = idx; d < idx + n; d++)
        {
            if (d < 0) continue;
            int s = d % n;
            if (d < _iMaxNums) Show(s, d, false);
            else _itemList[s].SetActive(false);
        }
    }

    private void Show(int slot, int d, bool notify)
    {
        var o = _itemList[slot];
        if (d < _posList.Count) o.LocalPosition = _posList[d];
        o.SetNumberedName("Item", slot, "-", d);
        dataIndexMap[slot] = d;
        if (notify) _dataChangedUpdateDel?.Invoke(o, d, slot);
    }

    private void SpringBack()
    {
        var p = PanelObject.LocalPosition;
        if ((IsVertical && p.Y < _panelOrgLocalPos.Y) || (IsHorizontal && p.X > _panelOrgLocalPos.X)) SpringTo(_panelOrgLocalPos);
    }
}
