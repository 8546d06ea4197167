using System.Collections;
using System.Numerics;
using Runtime;

/// <summary>
/// What the two ring lists share: the data count, the slot count and the first index the scripts may set, the
/// slots and the positions of every entry, the data and item-created callbacks, and a start spread over frames
/// that a new start cancels.
/// </summary>
public abstract class RingListBase : VirtualListBase
{
    protected int _iMaxNums;
    protected int _iCurrentNums;
    protected int _iCurrentItemIdx;
    protected readonly List<SceneObject> _itemList = new();
    protected readonly List<Vector3> _posList = new();
    protected ScrollViewDataChangeUpdate? _dataChangedUpdateDel;
    protected ScrollViewItemCreateDelForLua? _itemCreatedDelForLua;
    private Routine? _build;

    public int Count => _iMaxNums;
    public int SlotCount => _iCurrentNums;
    public int FirstIndex => _iCurrentItemIdx;
    public IReadOnlyList<SceneObject> Slots => _itemList;

    protected override void OnDestroy()
    {
        _dataChangedUpdateDel = null;
        _itemCreatedDelForLua = null;
        RecycleAll(_itemList);
    }

    /// <summary>Starts a list; the third argument is the list's own (slot count, or the entry to open at).</summary>
    public abstract void SetData(EngineObject? template, int count, int third, ScrollViewDataChangeUpdate? onData);

    public void SetData(EngineObject? template, int count, int third, ScrollViewDataChangeUpdate? onData, ScrollViewItemCreateDelForLua? onCreated)
    {
        _itemCreatedDelForLua = onCreated;
        SetData(template, count, third, onData);
    }

    public void SetIMaxNums(int count) => _iMaxNums = count;
    public void SetICurrentNums(int slots) => _iCurrentNums = slots;
    public void SetICurrentItemIdx(int first) => _iCurrentItemIdx = first;

    public void ChangeSize(Vector4 clipRegion, Vector2 clipOffset)
    {
        SetClip(clipRegion, clipOffset);
        PlaceRoot();
    }

    /// <summary>Destroys every slot object (when "ROOT" exists).</summary>
    public void ClearItems()
    {
        if (_tItemRoot == null) return;
        foreach (var slot in _itemList) EngineObject.Destroy(slot);
        _itemList.Clear();
    }

    protected abstract void PlaceRoot();

    /// <summary>The common start of a list: template, count, first index 0 and callback stored, an unfinished start
    /// cancelled. False when the sizes allow no layout.</summary>
    protected bool BeginStart(EngineObject? template, int count, ScrollViewDataChangeUpdate? onData)
    {
        if (panel == null) TakeViewAndRoot();
        ChooseTemplate(template);
        _iMaxNums = count;
        _iCurrentItemIdx = 0;
        _dataChangedUpdateDel = onData;
        if (_build != null) StopRoutine(_build);
        _build = null;
        return !LayoutRefused();
    }

    /// <summary>Runs the rest of the start over the next frames.</summary>
    protected void ContinueStart(IEnumerator steps) => _build = StartRoutine(steps);
}
