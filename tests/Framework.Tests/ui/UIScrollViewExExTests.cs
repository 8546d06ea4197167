using System.Numerics;
using Runtime;
using Widgets;

namespace Framework.Tests.Ui;

/// <summary>The top-left ring list: slot counts, openings, the three-frame start, drag-time moves and the direction error.</summary>
public class UIScrollViewExExTests : IDisposable
{
    // 2 columns of 100 with gaps of 10, 4 rows visible: a 220 x 440 view.
    private readonly ListFixture _f = new(ScrollMovement.Vertical, new Vector4(0, 0, 220, 440));

    public void Dispose() => _f.Dispose();

    private UIScrollViewExEx Make(Vector2 grid, ScrollMovement movement = ScrollMovement.Vertical)
    {
        _f.Scroll.Movement = movement;
        return _f.AddList<UIScrollViewExEx>(grid, new Vector2(100, 100), new Vector2(10, 10));
    }

    private UIScrollViewExEx Opened(int count, int openIndex)
    {
        var l = Make(new Vector2(2, 4));
        l.SetData(_f.Template, count, openIndex, _f.OnData);
        _f.Host.Step(2);
        return l;
    }

    [Theory]
    [InlineData(ScrollMovement.Vertical, 2f, 4f, 12)]
    [InlineData(ScrollMovement.Horizontal, 3f, 2f, 10)]
    public void The_ring_has_two_lines_more_than_the_view(ScrollMovement movement, float x, float y, int slots)
    {
        Assert.Equal(slots, Make(new Vector2(x, y), movement).SlotCount);
    }

    [Theory]
    [InlineData(100, 95, 94)]
    [InlineData(100, 99, 92)]
    [InlineData(100, 10, 10)]
    [InlineData(100, 200, 0)]
    [InlineData(101, 100, 94)] // a partial last line: its entry is brought into view
    [InlineData(5, 4, 0)]
    public void Opening_brings_the_line_to_the_top_left_with_the_last_page_kept_full(int count, int openIndex, int first)
    {
        var l = Opened(count, openIndex);
        Assert.Equal(first, l.FirstIndex);
        float y = first / 2 * 110;
        Assert.Equal(new Vector3(0, y, 0), _f.PanelPosition);
        Assert.Equal(new Vector2(0, -y), _f.Panel.ClipOffset);
        int shownIndex = Math.Min(openIndex, count - 1) < count && openIndex < count ? openIndex : 0;
        var slot = l.Slots[shownIndex % l.SlotCount];
        Assert.True(slot.ActiveSelf);
        Assert.Equal(shownIndex, _f.Shown[slot]);
    }

    [Fact]
    public void The_start_hides_the_slots_then_reports_them_then_opens()
    {
        var l = Make(new Vector2(2, 4));
        SceneObject[]? made = null;
        l.SetData(_f.Template, 100, 10, _f.OnData, items => made = items);
        Assert.Equal(12, l.Slots.Count);
        Assert.All(l.Slots, s => Assert.False(s.ActiveSelf));
        Assert.All(l.Slots, s => Assert.Equal(new Vector3(50, -50, 0), s.LocalPosition));
        _f.Host.Step();
        Assert.Equal(l.Slots, made);
        Assert.Empty(_f.Calls);
        _f.Host.Step();
        Assert.Equal(Enumerable.Range(10, 12), _f.CalledIndices);
        Assert.Equal(new[] { "item_10_10", "item_11_11", "item_0_12", "item_1_13" }, new[] { 10, 11, 0, 1 }.Select(s => l.Slots[s].Name));
        Assert.Equal(new Vector3(50, -5 * 110 - 50, 0), l.Slots[10].LocalPosition);
    }

    [Fact]
    public void A_drag_of_one_row_hands_out_only_the_two_slots_that_left()
    {
        var l = Opened(100, 0);
        _f.Calls.Clear();
        _f.Move(0, 200); // not dragging: nothing follows
        Assert.Empty(_f.Calls);
        _f.Scroll.onDragStarted!();
        _f.Host.Step();
        Assert.Equal(new[] { (0, 12), (1, 13) }, _f.Calls.Select(c => (c.Number, c.Index)));
        Assert.Equal(2, l.FirstIndex);
        Assert.Equal(new[] { "item_0_12", "item_1_13" }, new[] { 0, 1 }.Select(s => l.Slots[s].Name));
    }

    [Fact]
    public void After_the_motion_stops_the_slots_follow_twice_more_and_a_short_list_snaps_to_its_start()
    {
        var l = Opened(5, 0);
        _f.Scroll.onDragStarted!();
        _f.Move(0, -60); // pulled past the start: clip offset y > 0
        _f.Scroll.onStoppedMoving!();
        Assert.Equal(2, l.DragState);
        _f.Host.Step();
        Assert.Equal(3, l.DragState);
        _f.Host.Step();
        Assert.Equal(0, l.DragState);
        Assert.Equal(Vector3.Zero, _f.PanelPosition);
        Assert.Equal(Vector2.Zero, _f.Panel.ClipOffset);
    }

    [Fact]
    public void A_pointer_drag_and_its_momentum_move_the_slots()
    {
        var l = Opened(1000, 0);
        var hit = _f.Host.Add("hit", _f.ListObject);
        var w = hit.AddComponent<SpriteWidget>();
        w.Width = 220; w.Height = 440;
        hit.AddComponent<HitBox>();
        hit.AddComponent<ScrollDragForwarder>();
        _f.Scroll.RestrictWithinPanel = false;
        _f.Calls.Clear();
        var at = _f.Host.ScreenOf(hit);
        _f.Host.PointerDown(at);
        _f.Host.Step();
        for (int i = 0; i < 10; i++) { _f.Host.PointerMove(0, -40); _f.Host.Step(); }
        _f.Host.PointerUp();
        _f.Host.Step(120);
        Assert.Equal(0, l.DragState);
        Assert.True(l.FirstIndex >= 6);
        Assert.Equal(_f.CalledIndices.Count, _f.CalledIndices.Distinct().Count());
        int n = l.SlotCount;
        for (int d = l.FirstIndex; d < l.FirstIndex + n; d++) Assert.Equal(d, _f.Shown[l.Slots[d % n]]);
    }

    [Fact]
    public void A_smaller_count_below_the_first_index_reopens_at_the_start()
    {
        var l = Opened(100, 50);
        Assert.Equal(50, l.FirstIndex);
        l.UpdateDataAmount(30);
        Assert.Equal(0, l.FirstIndex);
        Assert.Equal(Vector3.Zero, _f.PanelPosition);
        l.ResetNumAndPosition(0, 0);
        Assert.All(l.Slots, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void Neither_direction_fails_the_opening_with_the_direction_error()
    {
        var l = Make(new Vector2(2, 4), ScrollMovement.Unrestricted);
        var e = Assert.Throws<InvalidOperationException>(() => l.ResetPostion(0));
        Assert.Equal("scroll view 非纵向或横向滑动", e.Message);
        l.SetData(_f.Template, 10, 0, _f.OnData);
        _f.Host.Step(2);
        Assert.Contains(_f.Errors, t => t.Contains("scroll view 非纵向或横向滑动"));
    }

    [Fact]
    public void Sizes_that_allow_no_layout_are_refused_with_an_error_line()
    {
        var l = Make(new Vector2(0.5f, 4));
        l.SetData(_f.Template, 10, 0, _f.OnData);
        _f.Host.Step(2);
        Assert.Empty(l.Slots);
        Assert.Contains(_f.Errors, e => e.Contains("layout refused"));
    }
}
