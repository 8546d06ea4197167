using System.Collections;
using System.Numerics;
using Runtime;
using Widgets;

/// <summary>
/// A long data list laid out from the view's top-left corner, row by row (vertical) or column by column
/// (horizontal), shown by a ring of slots: slot s shows data index d with s = d mod (slot count). It moves
/// slots only while a drag or the momentum after it runs (and twice more after it stops), and it opens at any
/// data index, brought to the top-left with the last page kept full. A start runs over three frames (slots
/// made hidden, the item-created callback, the opening); a new start cancels an unfinished one.
/// </summary>
public sealed class UIScrollViewExEx : RingListBase
{
    /// <summary>The error of a list that scrolls neither vertically nor horizontally.</summary>
    public const string DirectionError = "scroll view 非纵向或横向滑动";

    public int delta_x;
    public int delta_y;

    private int _checkItemPos;

    /// <summary>Items per line: columns of a vertical list, rows of a horizontal one.</summary>
    private float PerLine => IsHorizontal ? _gridSize.Y : _gridSize.X;
    private float VisibleLines => IsHorizontal ? _gridSize.X : _gridSize.Y;
    private int P => (int)PerLine;

    protected override bool GridUsable => _gridSize.X >= 1 && _gridSize.Y >= 1;

    /// <summary>0 idle, 1 dragging, 2 stopped moving, 3 one frame after stopping.</summary>
    public int DragState => _checkItemPos;

    protected override void OnWake()
    {
        TakeViewAndRoot();
        if (scrollView != null)
        {
            scrollView.ContentPivot = Pivot.TopLeft;
            scrollView.onDragStarted = () => _checkItemPos = 1;
            scrollView.onStoppedMoving = () => _checkItemPos = 2;
        }
        Owner.LocalPosition = Vector3.Zero;
        if (panel != null) panel.ClipOffset = Vector2.Zero;
        PlaceRoot();
        if (IsVertical) _iCurrentNums = (int)(_gridSize.X * (_gridSize.Y + 2));
        else if (IsHorizontal) _iCurrentNums = (int)((_gridSize.X + 2) * _gridSize.Y);
    }

    protected override void OnLateUpdate()
    {
        if (_checkItemPos <= 0) return;
        FollowDrag();
        if (_checkItemPos == 2) _checkItemPos = 3;
        else if (_checkItemPos == 3)
        {
            _checkItemPos = 0;
            var clip = panel?.ClipOffset ?? Vector2.Zero;
            bool pulledPastStart = (IsVertical && clip.Y > 0) || (IsHorizontal && clip.X < 0);
            if (_iMaxNums < _iCurrentNums && _iCurrentItemIdx == 0 && pulledPastStart) AdjustPanelShowRange(0);
        }
    }

    // ---- script operations ----

    public override void SetData(EngineObject? template, int count, int openIndex, ScrollViewDataChangeUpdate? onData)
    {
        if (!BeginStart(template, count, onData)) return;
        InitPositionData();
        if (_iMaxNums > 0)
        {
            var at = _posList.Count > 0 ? _posList[0] : Vector3.Zero;
            while (_itemList.Count < _iCurrentNums)
            {
                var slot = CloneItem();
                if (slot == null) break;
                slot.LocalPosition = at;
                _itemList.Add(slot);
            }
            foreach (var slot in _itemList) slot.SetActive(false);
        }
        ContinueStart(FinishBuild(openIndex));
    }

    public void UpdateDataAmount(int count)
    {
        _iMaxNums = count;
        InitPositionData();
        if (_iCurrentItemIdx < _iMaxNums) UpdateItem();
        else
        {
            _iCurrentItemIdx = 0;
            SetDragAmountByDataIdx(0);
        }
    }

    public void UpdateItem()
    {
        if (LayoutRefused(log: false)) return;
        AdjustPanelShowRange(P == 0 ? 0 : _iCurrentItemIdx / P);
        Fill(rename: false);
    }

    public void ResetPostion(int index) => SetDragAmountByDataIdx(index);

    public void ResetNumAndPosition(int count, int index)
    {
        UpdateDataAmount(count);
        SetDragAmountByDataIdx(index);
    }

    /// <summary>
    /// The line to put at the top-left so that <paramref name="index"/> shows and the last page stays full. The
    /// line count is rounded up, so a partial last line (and the last entry on it) can be brought into view.
    /// </summary>
    public int GetSuitableTopLeftPosIndex(int index)
    {
        if (!IsVertical && !IsHorizontal) throw new InvalidOperationException(DirectionError);
        int last = (int)MathF.Ceiling(_iMaxNums / PerLine);
        int seen = (int)VisibleLines;
        int line = (int)MathF.Floor(Math.Max(index, 0) / PerLine);
        int g = last < line ? 0 : line;
        if (last < seen + g - 1) g = Math.Max(last - seen, 0);
        return g;
    }

    // ---- internals ----

    private IEnumerator FinishBuild(int openIndex)
    {
        yield return null;
        _itemCreatedDelForLua?.Invoke(_itemList.ToArray());
        yield return null;
        SetDragAmountByDataIdx(openIndex);
    }

    /// <summary>Opens the list at a data index: anchors the line that shows it and fills every slot.</summary>
    private void SetDragAmountByDataIdx(int index)
    {
        if (index >= _iMaxNums) index = 0;
        int g = GetSuitableTopLeftPosIndex(index);
        if (LayoutRefused()) return;
        AdjustPanelShowRange(g);
        if (_iMaxNums == 0)
        {
            foreach (var slot in _itemList) slot.SetActive(false);
            return;
        }
        Fill(rename: true);
    }

    /// <summary>Puts line g at the top-left: the first index, the object's position and the clip offset against it.</summary>
    private void AdjustPanelShowRange(int g)
    {
        _iCurrentItemIdx = g * P;
        if (IsVertical)
        {
            float y = g * (_itemSize.Y + _spaceSize.Y);
            PanelObject.LocalPosition = new Vector3(0, y, 0);
            if (panel != null) panel.ClipOffset = new Vector2(0, -y);
        }
        else if (IsHorizontal)
        {
            float x = g * (_itemSize.X + _spaceSize.X);
            PanelObject.LocalPosition = new Vector3(-x, 0, 0);
            if (panel != null) panel.ClipOffset = new Vector2(x, 0);
        }
    }

    private void Fill(bool rename)
    {
        int n = _itemList.Count;
        for (int i = 0; i < n; i++)
        {
            int d = _iCurrentItemIdx + i;
            if (d < 0) continue;
            int s = d % n;
            var slot = _itemList[s];
            if (d < _iMaxNums) Show(slot, d, s);
            else slot.SetActive(false);
            if (rename) slot.SetNumberedName("item_", s, "_", d);
        }
    }

    private void Show(SceneObject slot, int d, int s)
    {
        slot.SetActive(true);
        if (d < _posList.Count) slot.LocalPosition = _posList[d];
        _dataChangedUpdateDel?.Invoke(slot, d, s);
    }

    /// <summary>Moves the slots whose indices left the window to the ones that came in, from the clip offset.</summary>
    private void FollowDrag()
    {
        int n = _itemList.Count;
        if (n == 0 || panel == null || LayoutRefused(log: false)) return;
        var clip = panel.ClipOffset;
        int first;
        if (IsVertical) first = (int)MathF.Floor((delta_y - clip.Y) / (_itemSize.Y + _spaceSize.Y)) * P;
        else if (IsHorizontal) first = (int)MathF.Floor((clip.X + delta_x) / (_itemSize.X + _spaceSize.X)) * P;
        else first = 0;
        int old = _iCurrentItemIdx;
        if (first < 0 || first >= _iMaxNums || first == old) return;
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            int d = first + i;
            if (d >= old && d <= old + n - 1) continue;
            int s = d % n;
            var slot = _itemList[s];
            if (d < _iMaxNums) Show(slot, d, s);
            slot.SetNumberedName("item_", s, "_", d);
            changed = true;
        }
        if (changed) _iCurrentItemIdx = first;
    }

    private void InitPositionData()
    {
        _posList.Clear();
        if (!IsVertical && !IsHorizontal) return;
        if (_posList.Capacity < _iMaxNums) _posList.Capacity = _iMaxNums;
        float step = _itemSize.Y + _spaceSize.Y, across = _itemSize.X + _spaceSize.X;
        for (int i = 0; i < _iMaxNums; i++)
        {
            float line = MathF.Floor(i / PerLine);
            int k = P == 0 ? 0 : i % P;
            _posList.Add(IsVertical
                ? new Vector3(_itemSize.X / 2 + across * k, -step * line - _itemSize.Y / 2, 0)
                : new Vector3(_itemSize.X / 2 + across * line, -step * k - _itemSize.Y / 2, 0));
        }
    }

    protected override void PlaceRoot()
    {
        if (_tItemRoot == null || panel == null) return;
        var view = panel.GetViewSize();
        _tItemRoot.LocalPosition = new Vector3(-view.X / 2, view.Y / 2, 0);
    }
}
