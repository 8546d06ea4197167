using System.Numerics;
using Core.Utilities;
using Runtime;
using Widgets;

/// <summary>
/// What the three virtualised lists share: the scroll view and clipping panel on the list's object, the
/// "ROOT" object the items live under, the item template (a scene item in <see cref="_scrollViewItem"/> wins
/// over the script's), item clones made and given back through the resource store, and the check that
/// refuses a layout the sizes cannot give (no grid line, or an item step of zero).
///
/// Content moves with the signs of <see cref="ClipPanel.MoveRelative"/>.
/// </summary>
public abstract class VirtualListBase : Component
{
    public Vector2 _gridSize = new(1, 1);
    public Vector2 _itemSize = new(100, 100);
    public Vector2 _spaceSize;
    public float _fAutoVelocity = 8f;
    /// <summary>Offered to the scripts; the lists do not read it.</summary>
    public bool _bMoveBeyondBound;
    public SceneObject? _scrollViewItem;

    protected ScrollView? scrollView;
    protected ClipPanel? panel;
    protected SceneObject? _tItemRoot;
    protected EngineObject? _gItemPrefab;

    protected ScrollMovement Movement => scrollView?.Movement ?? (ScrollMovement)(-1);
    protected bool IsVertical => Movement == ScrollMovement.Vertical;
    protected bool IsHorizontal => Movement == ScrollMovement.Horizontal;

    /// <summary>The object whose local position is the scroll position: the panel's (the list's own object).</summary>
    protected SceneObject PanelObject => panel?.Owner ?? Owner;

    /// <summary>Distance from one item to the next along the scroll axis.</summary>
    protected float ItemStep => IsHorizontal ? _itemSize.X + _spaceSize.X : _itemSize.Y + _spaceSize.Y;

    /// <summary>The grid components this list divides by.</summary>
    protected abstract bool GridUsable { get; }

    /// <summary>Takes the scroll view and panel and finds (or makes) "ROOT".</summary>
    protected void TakeViewAndRoot()
    {
        scrollView = GetComponent<ScrollView>();
        panel = GetComponent<ClipPanel>();
        _tItemRoot = UIUtil.GetChildByName(Owner, "ROOT");
        if (_tItemRoot == null)
        {
            _tItemRoot = new SceneObject("ROOT", World);
            _tItemRoot.SetParent(Owner, false);
            _tItemRoot.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// False, with an error line when <paramref name="log"/>, when the sizes allow no layout: fewer than one
    /// item per grid line or an item step of zero or less would divide by zero further on.
    /// </summary>
    protected bool LayoutRefused(bool log = true)
    {
        if (!IsVertical && !IsHorizontal) return false;
        if (GridUsable && ItemStep > 0) return false;
        if (log)
            Logger.LogError(GetType().Name + ": layout refused, grid size " + _gridSize + " needs at least 1 item per line and item size "
                            + _itemSize + " plus gap " + _spaceSize + " above 0");
        return true;
    }

    /// <summary>Uses the scene's item template when one is set (and hides it), else <paramref name="template"/>.</summary>
    protected void ChooseTemplate(EngineObject? template)
    {
        _gItemPrefab = template;
        if (_scrollViewItem != null && Alive.Is(_scrollViewItem))
        {
            _gItemPrefab = _scrollViewItem;
            _scrollViewItem.SetActive(false);
        }
    }

    protected Vector3 TemplateScale => _gItemPrefab switch
    {
        SceneObject o => o.LocalScale,
        Template t => t.Root.LocalScale,
        _ => Vector3.One,
    };

    /// <summary>A clone of the template under "ROOT", shown, with the template's scale; null when there is no template.</summary>
    protected SceneObject? CloneItem()
    {
        if (_tItemRoot == null) TakeViewAndRoot();
        var item = Resourcer.Clone(_gItemPrefab, _tItemRoot);
        if (item == null) return null;
        item.LocalScale = TemplateScale;
        item.SetActive(true);
        return item;
    }

    /// <summary>Gives every item back to the resource store without pooling.</summary>
    protected static void RecycleAll(List<SceneObject> items)
    {
        foreach (var item in items) Resourcer.Recycle(item, false);
        items.Clear();
    }

    /// <summary>Sets the panel's base clip region and clip offset.</summary>
    protected void SetClip(Vector4 clipRegion, Vector2 clipOffset)
    {
        if (panel == null) return;
        panel.BaseClipRegion = clipRegion;
        panel.ClipOffset = clipOffset;
    }

    /// <summary>Moves the spring on the panel's object towards a local position.</summary>
    protected void SpringTo(Vector3 target) => PanelSpring.Begin(PanelObject, target, _fAutoVelocity);

    /// <summary>Stops the spring on the panel's object.</summary>
    protected void StopSpring()
    {
        var sp = PanelObject.GetComponent<PanelSpring>();
        if (sp != null) sp.Enabled = false;
    }

    /// <summary>Rotates <paramref name="list"/> in place: the last <paramref name="n"/> elements to the front.</summary>
    protected static void RotateRight<T>(List<T> list, int n)
    {
        int c = list.Count;
        if (c == 0 || (n %= c) == 0) return;
        Reverse(list, 0, c);
        Reverse(list, 0, n);
        Reverse(list, n, c - n);
    }

    private static void Reverse<T>(List<T> list, int start, int count)
    {
        for (int i = start, j = start + count - 1; i < j; i++, j--) (list[i], list[j]) = (list[j], list[i]);
    }
}
