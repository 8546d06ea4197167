using System.Numerics;
using Runtime;
using Widgets;

namespace Framework.Tests.Ui;

/// <summary>The ring list: the three-frame start, ring moves, the late step's window, layouts, jumps and refreshes.</summary>
public class UIScrollViewExTests : IDisposable
{
    private readonly ListFixture _f = new(ScrollMovement.Vertical, new Vector4(0, 0, 400, 500));

    public void Dispose() => _f.Dispose();

    private UIScrollViewEx Ring(int count, int slots, float perRow = 1, float gap = 0, int maxDataIndex = 1000)
    {
        _f.ListObject.SetActive(false);
        var l = _f.ListObject.AddComponent<UIScrollViewEx>();
        l._gridSize = new Vector2(1, perRow);
        l._itemSize = new Vector2(100, 100);
        l._spaceSize = new Vector2(gap, gap);
        l.maxDataIndex = maxDataIndex;
        _f.ListObject.SetActive(true);
        l.SetData(_f.Template, count, slots, _f.OnData);
        return l;
    }

    /// <summary>Each slot s shows an index d of the window with d mod n = s, and was last handed d.</summary>
    private static void AssertRing(UIScrollViewEx l, ListFixture f)
    {
        int n = l.SlotCount;
        var shown = new HashSet<int>();
        for (int s = 0; s < n; s++)
        {
            int d = l.IndexOfSlot(s);
            Assert.Equal(s, d % n);
            Assert.InRange(d, l.FirstIndex, l.FirstIndex + n - 1);
            Assert.Equal(d, f.Shown[l.Slots[s]]);
            Assert.Equal("Item" + s + "-" + d, l.Slots[s].Name);
            shown.Add(d);
        }
        Assert.Equal(n, shown.Count);
    }

    [Theory]
    [InlineData(3, 10, 3, true)]
    [InlineData(100, 10, 10, false)]
    public void Slots_made_follow_the_count_and_a_short_list_gets_the_spring_back(int count, int slots, int made, bool springBack)
    {
        var l = Ring(count, slots);
        Assert.Equal(made, l.Slots.Count);
        Assert.Equal(made, l.SlotCount);
        Assert.Equal(springBack, _f.Scroll.onDragFinished != null);
    }

    [Fact]
    public void A_short_list_pulled_past_its_start_springs_back_to_the_origin_when_the_drag_ends()
    {
        Ring(3, 10);
        _f.Host.Step(2);
        var origin = _f.PanelPosition;
        _f.Panel.MoveRelative(new Vector3(0, -80, 0));
        _f.Scroll.onDragFinished!();
        _f.Host.Step(60);
        Assert.Equal(origin, _f.PanelPosition);
        _f.Panel.MoveRelative(new Vector3(0, 40, 0)); // pushed the other way: it stays
        _f.Scroll.onDragFinished!();
        _f.Host.Step(10);
        Assert.Equal(origin.Y + 40, _f.PanelPosition.Y, 3);
    }

    [Fact]
    public void The_start_parks_then_fills_then_records_the_origin_and_a_new_start_cancels_it()
    {
        var first = new List<int>();
        _f.ListObject.SetActive(false);
        var l = _f.ListObject.AddComponent<UIScrollViewEx>();
        _f.ListObject.SetActive(true);
        l.SetData(_f.Template, 100, 10, (o, i, s) => first.Add(i));
        l.SetData(_f.Template, 50, 10, _f.OnData); // before the first start finished
        Assert.All(l.Slots, s => Assert.Equal(new Vector3(10000, 10000, 10000), s.LocalPosition));
        Assert.Empty(_f.Calls);
        _f.Host.Step();
        Assert.Empty(first);
        Assert.Equal(Enumerable.Range(0, 10), _f.CalledIndices);
        Assert.Equal(Enumerable.Range(0, 10), _f.Calls.Select(c => c.Number));
        Assert.Equal(new Vector3(0, -50, 0), l.Slots[0].LocalPosition);
        AssertRing(l, _f);
        _f.Host.Step();
        Assert.Equal(_f.PanelPosition, l.Origin);
        Assert.Equal(10, _f.Calls.Count);
    }

    [Fact]
    public void Ring_moves_hand_out_only_the_indices_that_come_in()
    {
        var l = Ring(100, 10);
        _f.Host.Step(2);
        _f.Calls.Clear();
        l.ResetPostion(3, false);
        Assert.Equal(new[] { (0, 10), (1, 11), (2, 12) }, _f.Calls.Select(c => (c.Number, c.Index)));
        _f.Calls.Clear();
        l.ResetPostion(1, false);
        Assert.Equal(new[] { (2, 2), (1, 1) }, _f.Calls.Select(c => (c.Number, c.Index)));
        AssertRing(l, _f);
    }

    [Fact]
    public void The_late_step_takes_the_first_index_from_the_raw_panel_position()
    {
        var l = Ring(100, 12, perRow: 2);
        _f.Host.Step(2);
        _f.ListObject.LocalPosition = new Vector3(0, 250, 0);
        _f.Host.Step();
        Assert.Equal(4, l.FirstIndex); // trunc(250 / 100) rows of 2
        AssertRing(l, _f);
        l.delta_y = 100;
        _f.ListObject.LocalPosition = new Vector3(0, 251, 0);
        _f.Host.Step();
        Assert.Equal(6, l.FirstIndex);
    }

    [Fact]
    public void Steady_scrolling_keeps_the_ring_and_hands_over_each_entry_once()
    {
        var l = Ring(100_000, 8, gap: 10);
        _f.Host.Step(2);
        _f.Calls.Clear();
        for (int i = 0; i < 300; i++) _f.Move(0, 37);
        Assert.Equal(_f.CalledIndices.Count, _f.CalledIndices.Distinct().Count());
        Assert.Equal(l.FirstIndex, _f.Calls.Count);
        AssertRing(l, _f);
    }

    [Fact]
    public void A_jump_of_more_than_a_ring_hands_out_only_the_final_slots()
    {
        var l = Ring(100_000, 10);
        _f.Host.Step(2);
        _f.Calls.Clear();
        _f.Move(0, 500_000);
        Assert.Equal(5000, l.FirstIndex);
        Assert.Equal(10, _f.Calls.Count);
        AssertRing(l, _f);
        _f.Calls.Clear();
        _f.Move(0, -499_000);
        Assert.Equal(10, l.FirstIndex);
        Assert.Equal(10, _f.Calls.Count);
        AssertRing(l, _f);
    }

    [Fact]
    public void A_layout_at_any_first_index_keeps_the_ring_rule()
    {
        var l = Ring(100, 10);
        _f.Host.Step(2);
        l.ResetNumAndPosition(100, 13);
        AssertRing(l, _f);
        l.ResetPostion(15, false);
        Assert.Equal(15, l.FirstIndex);
        AssertRing(l, _f);
    }

    [Fact]
    public void ResetNumAndPosition_hands_out_the_indices_after_the_layout()
    {
        var l = Ring(100, 10);
        _f.Host.Step(2);
        _f.Calls.Clear();
        l.ResetNumAndPosition(50, 20);
        Assert.Equal(Enumerable.Range(20, 10).ToHashSet(), _f.CalledIndices.ToHashSet());
        AssertRing(l, _f);
    }

    [Fact]
    public void UpdateItem_with_a_larger_count_makes_no_slots_and_a_smaller_one_starts_over()
    {
        var l = Ring(5, 10);
        _f.Host.Step(2);
        l.UpdateItem(40);
        Assert.Equal(5, l.Slots.Count);
        Assert.Equal(40, l.Count);
        l.ResetPostion(7, false);
        l.UpdateItem(3);
        Assert.Equal(3, l.Count);
        Assert.Equal(0, l.FirstIndex);
        Assert.Equal(new[] { true, true, true, false, false }, l.Slots.Select(s => s.ActiveSelf));
    }

    [Fact]
    public void GotoIndex_springs_to_a_row_ignores_negatives_and_clamps_past_the_end()
    {
        var l = Ring(100, 12, perRow: 2, gap: 10);
        _f.Host.Step(2);
        l.GotoIndex(-1);
        Assert.Null(_f.ListObject.GetComponent<PanelSpring>());
        l.GotoIndex(3);
        _f.Host.Step(90);
        Assert.Equal(3 * 110, _f.PanelPosition.Y, 1);
        l.GotoIndex(500);
        _f.Host.Step(90);
        Assert.Equal(49 * 110, _f.PanelPosition.Y, 1);
    }

    [Fact]
    public void A_slot_table_shorter_than_the_slots_grows()
    {
        var l = Ring(100, 10, maxDataIndex: 4);
        _f.Host.Step(2);
        AssertRing(l, _f);
        l.ResetPostion(6, false);
        AssertRing(l, _f);
    }

    [Fact]
    public void Sizes_that_allow_no_layout_are_refused_with_an_error_line()
    {
        _f.ListObject.SetActive(false);
        var l = _f.ListObject.AddComponent<UIScrollViewEx>();
        l._gridSize = new Vector2(1, 0);
        _f.ListObject.SetActive(true);
        l.SetData(_f.Template, 100, 10, _f.OnData);
        _f.Move(0, 300);
        _f.Host.Step(3);
        Assert.Empty(l.Slots);
        Assert.Contains(_f.Errors, e => e.Contains("layout refused"));
    }

    [Fact]
    public void Destroying_the_list_gives_the_slots_back()
    {
        var l = Ring(100, 10);
        var slots = l.Slots.ToList();
        EngineObject.Destroy(l);
        _f.Host.Step();
        Assert.All(slots, s => Assert.False(s.IsAlive));
    }
}
