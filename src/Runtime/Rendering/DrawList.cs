namespace Runtime;

/// <summary>
/// Draw items collected for one camera in one frame (the widget toolkit fills it, post-render hooks add to
/// theirs); the back end draws them ordered by render queue, and in insertion order within a queue.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _items = new();

    public IReadOnlyList<DrawItem> Items => _items;

    public int Count => _items.Count;

    public DrawItem Add(DrawItem item)
    {
        _items.Add(item);
        return item;
    }

    public DrawItem AddText(TextRun run, int renderQueue = RenderQueues.Transparent, Rect? clip = null) =>
        Add(new DrawItem { Text = run, RenderQueue = renderQueue, Clip = clip });

    public bool Remove(DrawItem item) => _items.Remove(item);

    public void Clear() => _items.Clear();

    /// <summary>The items in drawing order (stable by render queue).</summary>
    public IEnumerable<DrawItem> InDrawOrder()
    {
        var ordered = new List<DrawItem>(_items.Count);
        InDrawOrder(ordered);
        return ordered;
    }

    /// <summary>The same order into a list the caller keeps between frames (cleared first).</summary>
    public void InDrawOrder(List<DrawItem> into)
    {
        into.Clear();
        into.AddRange(_items);
        StableSort.ByKey(into, static item => item.RenderQueue);
    }
}
