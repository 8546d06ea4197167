using System.Numerics;
using Runtime;
using Widgets;

namespace Framework.Tests.Ui;

/// <summary>The pooled grid list: pool size, window steps, scroll targets, refreshes, insertion and removal.</summary>
public class UIScrollGridTests : IDisposable
{
    // View 500 high (no soft edge), items 100 with gaps of 10, two per row: 5 rows -> capacity 14, 8 complete.
    private readonly ListFixture _f = new(ScrollMovement.Vertical, new Vector4(0, 0, 400, 500));

    public void Dispose() => _f.Dispose();

    private UIScrollGrid Vertical(int count, int capacity = 0)
    {
        var g = _f.AddList<UIScrollGrid>(new Vector2(1, 2), new Vector2(100, 100), new Vector2(10, 10));
        g.SetData(_f.Template, count, capacity, _f.OnData);
        return g;
    }

    /// <summary>Every pooled item k shows (was last handed) the index first + k and is named for it.</summary>
    private void AssertPoolConsistent(UIScrollGrid g, bool names = true)
    {
        int first = g.GetCurrentIndex();
        for (int k = 0; k < g.Items.Count; k++)
        {
            Assert.Equal(first + k, _f.Shown[g.Items[k]]);
            if (names) Assert.Equal("Item" + k + "-" + (first + k), g.Items[k].Name);
        }
    }

    [Fact]
    public void Computed_capacity_makes_the_pool_once_and_hands_every_visible_item_over_once()
    {
        var g = Vertical(100);
        Assert.Equal(500, g._getViewHeight());
        Assert.Equal(14, g.Capacity);
        Assert.Equal(8, g.CompleteShowCount);
        Assert.Equal(14, g.Items.Count);
        Assert.Equal(14, g.ClonesMade);
        Assert.Contains(_f.Lines, l => l.EndsWith("UIScrollGrid.SetNum() num:100", StringComparison.Ordinal));
        Assert.Equal(Enumerable.Range(0, 14), _f.CalledIndices);
        Assert.Equal(Enumerable.Range(0, 14), _f.Calls.Select(c => c.Number)); // creation numbers
        Assert.All(g.Items, i => Assert.True(i.ActiveSelf));
        Assert.All(g.Items, i => Assert.Equal(new Vector3(2, 2, 1), i.LocalScale));

        g.ResetPostion(2);
        Assert.Equal(Enumerable.Range(0, 14).Select(k => "Item" + k + "-" + (k + 2)), g.Items.Select(i => i.Name));
        Assert.Equal(new[] { 14, 15 }, _f.CalledIndices.Skip(14));
        Assert.Equal(new Vector3(-55, -110 - 50, 0), g.Items[0].LocalPosition); // index 2: row 1, left column
    }

    [Theory]
    [InlineData(500.4f, 4f, 492)]
    [InlineData(501f, 0f, 500)]
    [InlineData(500.5f, 0f, 500)]
    [InlineData(501.5f, 0f, 502)]
    public void View_size_is_the_even_clip_size_less_the_soft_edges(float height, float soft, int expected)
    {
        var g = _f.AddList<UIScrollGrid>(new Vector2(1, 1), new Vector2(100, 100), Vector2.Zero);
        _f.Panel.BaseClipRegion = new Vector4(0, 0, 300, height);
        _f.Panel.ClipSoftness = new Vector2(0, soft);
        Assert.Equal(expected, g._getViewHeight());
    }

    [Fact]
    public void A_short_list_has_one_item_per_entry_and_stays_at_the_start()
    {
        var g = Vertical(5);
        Assert.Equal(5, g.Items.Count);
        _f.Move(0, 300);
        Assert.Equal(0, g.GetCurrentIndex());
    }

    [Theory]
    [InlineData(ScrollMovement.Vertical, 0f, 119f, 0f, 120f)]
    [InlineData(ScrollMovement.Horizontal, -99f, 0f, -100f, 0f)]
    public void The_window_steps_one_line_once_the_panel_passed_the_threshold(ScrollMovement movement, float bx, float by, float ax, float ay)
    {
        _f.Scroll.Movement = movement;
        var g = _f.AddList<UIScrollGrid>(new Vector2(2, 2), new Vector2(100, 100), new Vector2(10, 10));
        g.SetData(_f.Template, 100, 0, _f.OnData);
        _f.Move(bx, by);
        Assert.Equal(0, g.GetCurrentIndex());
        _f.Move(ax - bx, ay - by);
        Assert.Equal(2, g.GetCurrentIndex());
        AssertPoolConsistent(g);
    }

    [Fact]
    public void Steady_scrolling_hands_over_only_the_entries_entering_the_window()
    {
        var g = Vertical(100_000);
        _f.Calls.Clear();
        for (int i = 0; i < 300; i++) _f.Move(0, 37);
        Assert.Equal(_f.CalledIndices.Count, _f.CalledIndices.Distinct().Count());
        Assert.True(g.GetCurrentIndex() > 150);
        Assert.Equal(g.GetCurrentIndex(), _f.CalledIndices.Count); // exactly the entries that came in at the end
        Assert.Equal(14, g.ClonesMade);
        AssertPoolConsistent(g);
        // Content and clip move against each other: the clip region stays where it was on screen.
        Assert.Equal(0, _f.PanelPosition.Y + _f.Panel.ClipOffset.Y, 3);
    }

    [Fact]
    public void ScrollTo_goes_to_the_origin_for_the_first_entry_and_to_the_last_full_page_past_the_end()
    {
        var g = Vertical(100);
        var origin = g.Origin;
        g.ScrollTo(30);
        Assert.NotEqual(origin, _f.PanelPosition);
        g.ScrollTo(0);
        Assert.Equal(origin, _f.PanelPosition);
        g.ScrollTo(40);
        g.ScrollTo(1);
        Assert.Equal(origin, _f.PanelPosition);

        g.ScrollTo(105);
        // Last full page: b = 50 * 2 - 9 = 91, row 45: y = 45 * 110 + 50 - 50 past the origin.
        Assert.Equal(origin.Y + 4950, _f.PanelPosition.Y, 3);
        _f.Host.Step();
        Assert.Equal(86, g.GetCurrentIndex());
        AssertPoolConsistent(g);

        g.ScrollTo(20, true);
        _f.Host.Step(60);
        Assert.Equal(origin.Y + 19 / 2 * 110, _f.PanelPosition.Y, 1);
    }

    [Fact]
    public void Empty_list_scroll_above_the_first_entry_does_nothing()
    {
        var g = Vertical(0);
        g.ScrollTo(1);
        var before = _f.PanelPosition;
        g.ScrollTo(5);
        Assert.Equal(before, _f.PanelPosition);
        Assert.Empty(g.Items);
    }

    [Fact]
    public void Refreshes_cover_only_the_window_and_the_batch_callback_comes_first_with_1_based_indices()
    {
        var g = Vertical(100);
        var log = new List<string>();
        g.SetDelegate((items, indices) => log.Add("batch " + string.Join(",", indices)));
        _f.Calls.Clear();
        ScrollViewDataChangeUpdate data = (item, i, n) => log.Add("data " + i);
        g.SetData(_f.Template, 100, 0, data);
        log.Clear();
        g.UpdateIndexRange(5, 3);
        Assert.Empty(log);
        g.UpdateIndexRange(12, 20); // the window is 0..13: entries 12 and 13 (1-based 13, 14... not 15+)
        Assert.Equal(new[] { "batch 12,13,14", "data 11", "data 12", "data 13" }, log);
        log.Clear();
        g.UpdateIndex(15);
        Assert.Empty(log);
        g.UpdateIndex(1);
        Assert.Equal(new[] { "batch 1", "data 0" }, log);
    }

    [Fact]
    public void Removal_covers_last_entry_out_of_range_and_empty_lists()
    {
        var g = Vertical(10);
        var lastItem = g.Items[9];
        g.RemoveIndex(0);
        Assert.Equal(9, g.Count);
        Assert.Equal(9, g.Items.Count);
        Assert.False(lastItem.ActiveSelf);
        g.RemoveIndex(11);
        Assert.Equal(9, g.Count);

        var empty = Vertical(0);
        empty.RemoveIndex(1);
        empty.RemoveIndex(0);
        Assert.Equal(0, empty.Count);
    }

    [Fact]
    public void Insertion_far_past_the_end_appends_and_inside_a_full_window_moves_the_last_item_in()
    {
        var g = Vertical(3);
        _f.Calls.Clear();
        g.InsertIndex(50);
        Assert.Equal(4, g.Count);
        Assert.Equal(4, g.Items.Count);
        Assert.Equal(3, _f.Calls.Single().Index);
        Assert.Equal(new Vector3(55, -160, 0), g.Items[3].LocalPosition);

        var full = Vertical(100);
        var last = full.Items[13];
        _f.Calls.Clear();
        full.InsertIndex(3);
        Assert.Equal(101, full.Count);
        Assert.Same(last, full.Items[2]);
        Assert.Equal((last, 2), (_f.Calls.Single().Item, _f.Calls.Single().Index));
        Assert.Equal(new Vector3(-55, -160, 0), last.LocalPosition);
    }

    [Theory]
    [InlineData(10, 3)]   // removal before the window in the middle of the data
    [InlineData(86, 3)]   // ... with the window at the end of the data
    [InlineData(10, 15)]  // inside the window
    [InlineData(86, 95)]  // inside the window at the end of the data
    [InlineData(10, 60)]  // after the window
    [InlineData(0, 0)]    // the last entry
    public void After_a_removal_every_pooled_item_shows_the_entry_at_its_place(int first, int removed)
    {
        // The scripts' data: entry ids; an item shows the id it was last handed.
        var data = Enumerable.Range(1000, 100).ToList();
        var shows = new Dictionary<SceneObject, int>();
        var g = _f.AddList<UIScrollGrid>(new Vector2(1, 2), new Vector2(100, 100), new Vector2(10, 10));
        g.SetData(_f.Template, 100, 0, (item, i, n) => shows[item] = data[i]);
        g.ResetPostion(first);
        Assert.Equal(first, g.GetCurrentIndex());
        data.RemoveAt(removed <= 0 ? data.Count - 1 : removed - 1);
        g.RemoveIndex(removed);
        Assert.Equal(99, g.Count);
        var at = new UIScrollGridPositions(2, 100, 10);
        for (int k = 0; k < g.Items.Count; k++)
        {
            int index = g.GetCurrentIndex() + k;
            Assert.Equal(data[index], shows[g.Items[k]]);
            Assert.Equal(at.Of(index), g.Items[k].LocalPosition);
        }
    }

    [Fact]
    public void After_an_insertion_every_pooled_item_shows_the_entry_at_its_place()
    {
        var data = Enumerable.Range(1000, 100).ToList();
        var shows = new Dictionary<SceneObject, int>();
        var g = _f.AddList<UIScrollGrid>(new Vector2(1, 2), new Vector2(100, 100), new Vector2(10, 10));
        g.SetData(_f.Template, 100, 0, (item, i, n) => shows[item] = data[i]);
        foreach (int index in new[] { 3, 1, 14, 40 })
        {
            data.Insert(Math.Min(index - 1, data.Count), -index);
            g.InsertIndex(index);
        }
        Assert.Equal(104, g.Count);
        for (int k = 0; k < g.Items.Count; k++) Assert.Equal(data[k], shows[g.Items[k]]);
    }

    [Fact]
    public void A_removal_at_the_end_steps_the_view_back_when_a_row_goes()
    {
        var g = Vertical(100);
        g.ResetPostion(86);
        var before = _f.PanelPosition;
        var clip = _f.Panel.ClipOffset;
        g.RemoveIndex(100); // 100 -> 99 entries: still 50 rows
        Assert.Equal(before, _f.PanelPosition);
        g.RemoveIndex(99); // 99 -> 98: 49 rows
        Assert.Equal(before.Y - 110, _f.PanelPosition.Y, 3);
        Assert.Equal(clip.Y + 110, _f.Panel.ClipOffset.Y, 3);
    }

    [Fact]
    public void A_drag_that_ends_past_the_start_springs_back_to_the_origin()
    {
        var g = Vertical(20);
        var origin = g.Origin;
        _f.Panel.MoveRelative(new Vector3(0, -60, 0));
        _f.Scroll.onDragFinished!();
        _f.Host.Step(60);
        Assert.Equal(origin, _f.PanelPosition);

        g.SetNum(30);
        _f.Panel.MoveRelative(new Vector3(0, -40, 0));
        g.SetNum(31); // a count change stops the spring
        Assert.False(_f.ListObject.GetComponent<PanelSpring>()!.Enabled);
    }

    [Fact]
    public void SetBasic_sizes_the_pool_with_its_own_capacity()
    {
        var g = _f.AddList<UIScrollGrid>(new Vector2(1, 2), new Vector2(100, 100), new Vector2(10, 10));
        g.SetBasic(null, _f.Template, 100, 0);
        Assert.Equal(14, g.Items.Count);
        Assert.Empty(_f.Calls);
    }

    [Fact]
    public void A_reused_list_with_a_new_count_opens_at_the_top()
    {
        var g = Vertical(100);
        g.ScrollTo(60);
        _f.Host.Step();
        Assert.True(g.GetCurrentIndex() > 40);
        g.SetData(_f.Template, 70, 0, _f.OnData);
        _f.Host.Step();
        Assert.Equal(0, g.GetCurrentIndex());
        Assert.Equal(g.Origin, _f.PanelPosition);
        AssertPoolConsistent(g, names: false);
    }

    [Theory]
    [InlineData(0.5f, 100f, 10f)]
    [InlineData(2f, 0f, 0f)]
    [InlineData(2f, 10f, -10f)]
    public void Sizes_that_allow_no_layout_are_refused_with_an_error_line(float grid, float item, float gap)
    {
        var g = _f.AddList<UIScrollGrid>(new Vector2(1, grid), new Vector2(100, item), new Vector2(10, gap));
        g.SetData(_f.Template, 100, 0, _f.OnData);
        g.InsertIndex(1);
        _f.Move(0, 500);
        Assert.Empty(g.Items);
        Assert.Contains(_f.Errors, e => e.Contains("layout refused"));
    }

    [Fact]
    public void A_list_used_before_it_is_first_enabled_starts_itself()
    {
        _f.ListObject.SetActive(false);
        var g = _f.ListObject.AddComponent<UIScrollGrid>();
        g._gridSize = new Vector2(1, 2);
        g._itemSize = new Vector2(100, 100);
        g._spaceSize = new Vector2(10, 10);
        g.SetData(_f.Template, 100, 0, _f.OnData);
        Assert.Equal(14, g.Items.Count);
        _f.ListObject.SetActive(true);
        _f.Move(0, 120);
        Assert.Equal(2, g.GetCurrentIndex());
    }

    [Fact]
    public void The_scene_item_wins_over_the_scripts_template_and_its_clones_show()
    {
        var sceneItem = _f.Host.Add("sceneItem", _f.ListObject);
        var g = _f.AddList<UIScrollGrid>(new Vector2(1, 2), new Vector2(100, 100), new Vector2(10, 10));
        g._scrollViewItem = sceneItem;
        g.SetData(_f.Template, 4, 0, _f.OnData);
        Assert.False(sceneItem.ActiveSelf);
        Assert.All(g.Items, i => Assert.True(i.ActiveSelf && i.LocalScale == Vector3.One));
    }

    [Fact]
    public void Destroying_the_list_gives_every_item_back_and_drops_the_callbacks()
    {
        var g = Vertical(100);
        g.SetNum(3); // 11 items go to the spares
        var all = g.Items.Concat(g.Spares).ToList();
        Assert.Equal(14, all.Count);
        EngineObject.Destroy(g);
        _f.Host.Step();
        Assert.All(all, i => Assert.False(i.IsAlive));
    }

    [Fact]
    public void Scroll_offset_reads_and_sets_the_distance_from_the_origin()
    {
        var g = Vertical(100);
        g.SetScrollOffset(250);
        Assert.Equal(g.Origin.Y + 250, _f.PanelPosition.Y, 3);
        Assert.Equal(250, g.GetScrollOffset(), 3);
        _f.Host.Step();
        Assert.Equal(5, g.GetFirstShowIndex()); // trunc((250 - 20 + 10) / 110) * 2 + 1

        g.ChangeSize(new Vector4(0, 10, 400, 300), Vector2.Zero);
        Assert.Equal(4, g.CompleteShowCount); // floor(310 / 110) * 2
        Assert.Equal(new Vector3(0, 160, 0), _f.ListObject.Find("ROOT")!.LocalPosition);
    }
}

/// <summary>Where the vertical grid puts a data index (two per row).</summary>
internal readonly record struct UIScrollGridPositions(int PerRow, float Item, float Gap)
{
    public Vector3 Of(int i) => new PosVector(new Vector2(Item, Item), new Vector2(Gap, Gap), new Vector2(1, PerRow), ScrollMovement.Vertical).Get(i);
}
