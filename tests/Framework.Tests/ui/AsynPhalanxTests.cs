using System.Numerics;
using Runtime;
using Widgets.Testing;

namespace Framework.Tests.Ui;

/// <summary>The grid builder: cell order, names and places, reuse on later builds, batches at a fixed step, aligning.</summary>
public class AsynPhalanxTests : IDisposable
{
    /// <summary>An item that remembers every data element it was handed.</summary>
    public sealed class NumberItem : Component, IAsynPhalanxItem<int>
    {
        public List<int> Given { get; } = new();
        public int data { get => Given.Count == 0 ? -1 : Given[^1]; set => Given.Add(value); }
    }

    private readonly UiTestHost _host = new(dt: 0.05);
    private readonly List<(string Text, LogKind Kind)> _lines = new();
    private readonly SceneObject _gridObject;
    private readonly SceneObject _template;

    public AsynPhalanxTests()
    {
        EngineLog.BindMainThread();
        EngineLog.MessageReceived += OnLine;
        _gridObject = _host.Add("grid");
        _template = _host.Add("cell", _gridObject, new Vector3(10, 20, 0));
    }

    public void Dispose() => EngineLog.MessageReceived -= OnLine;

    private void OnLine(string text, string stack, LogKind kind) => _lines.Add((text, kind));

    private AsynPhalanx Grid(bool rowFirst = true, int asynCount = 0, int firstCount = 0)
    {
        _gridObject.SetActive(false);
        var g = _gridObject.AddComponent<AsynPhalanx>();
        g.template = _template;
        g.isRowFirst = rowFirst;
        g.asynCount = asynCount;
        g.firstCount = firstCount;
        _gridObject.SetActive(true);
        return g;
    }

    private static int[] Data(int n) => Enumerable.Range(100, n).ToArray();

    private static int DataOf(SceneObject o) => o.GetComponent<NumberItem>()!.data;

    [Fact]
    public void Row_first_build_names_and_places_cells_row_by_row_and_hides_the_template()
    {
        var g = Grid();
        Assert.False(_template.ActiveSelf);
        g.Build<NumberItem, int>(4, 4, Data(6));

        Assert.Equal(new[] { "cell_0_0", "cell_0_1", "cell_0_2", "cell_0_3", "cell_1_0", "cell_1_1" }, g.items.Select(i => i.Name));
        var cells = new[] { (0, 0), (1, 0), (2, 0), (3, 0), (0, 1), (1, 1) };
        for (int k = 0; k < cells.Length; k++)
        {
            var (col, row) = cells[k];
            Assert.Equal(new Vector3(10 + 100 * col, 20 - 100 * row, 0), g.items[k].LocalPosition);
            Assert.Same(_gridObject, g.items[k].Parent);
            Assert.True(g.items[k].ActiveSelf);
            Assert.Equal(100 + k, DataOf(g.items[k]));
        }
    }

    [Fact]
    public void Column_first_build_fills_each_column_before_the_next()
    {
        var g = Grid(rowFirst: false);
        g.Build<NumberItem, int>(3, 4, Data(5));
        // data index = row + column * rows
        Assert.Equal(new[] { "cell_0_0", "cell_1_0", "cell_2_0", "cell_0_1", "cell_1_1" }, g.items.Select(i => i.Name));
        Assert.Equal(new Vector3(110, 20, 0), g.items[3].LocalPosition);
        Assert.Equal(Data(5), g.items.Select(DataOf));
    }

    [Fact]
    public void A_larger_build_refreshes_existing_copies_and_adds_cells_from_the_first_free_one()
    {
        var g = Grid();
        g.Build<NumberItem, int>(4, 4, Data(6));
        var firstSix = g.items.ToArray();
        g.Build<NumberItem, int>(4, 4, Enumerable.Range(200, 9).ToArray());

        Assert.Equal(firstSix, g.items.Take(6));
        Assert.Equal(new[] { "cell_1_2", "cell_1_3", "cell_2_0" }, g.items.Skip(6).Select(i => i.Name));
        Assert.Equal(Enumerable.Range(200, 9), g.items.Select(DataOf));
        Assert.Equal(new[] { 100, 200 }, firstSix[0].GetComponent<NumberItem>()!.Given);
    }

    [Fact]
    public void The_grid_caps_the_copies_and_a_smaller_build_destroys_the_surplus_last_first()
    {
        var g = Grid();
        g.Build<NumberItem, int>(4, 4, Data(20));
        Assert.Equal(16, g.items.Count);
        Assert.Equal("cell_3_3", g.items[^1].Name);
        var surplus = g.items.Skip(3).ToArray();

        g.Build<NumberItem, int>(4, 4, new[] { 7, 8, 9 });
        _host.Step();
        Assert.Equal(new[] { 7, 8, 9 }, g.items.Select(DataOf));
        Assert.All(surplus, o => Assert.False(o.IsAlive));
        Assert.Equal(3 + 1, _gridObject.ChildCount); // the copies and the hidden template
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(-2, -2)]
    public void A_grid_without_rows_or_columns_builds_nothing(int rows, int columns)
    {
        var g = Grid();
        g.Build<NumberItem, int>(rows, columns, Data(6));
        Assert.Empty(g.items);
    }

    [Fact]
    public void Without_a_template_nothing_is_built()
    {
        var g = Grid();
        g.template = null;
        g.Build<NumberItem, int>(4, 4, Data(3));
        Assert.Empty(g.items);
    }

    [Fact]
    public void Batches_pause_after_every_asyn_count_cells_at_a_fixed_step()
    {
        var g = Grid(asynCount: 2);
        g.Build<NumberItem, int>(4, 4, Data(7));
        var counts = new List<int> { g.items.Count };
        for (int f = 0; f < 16; f++)
        {
            _host.Step();
            counts.Add(g.items.Count);
        }
        // 0.2 s pauses at 0.05 s a frame: two cells at once, two more after each pause, the last one alone.
        Assert.Equal(2, counts[0]);
        Assert.Equal(2, counts[3]);
        Assert.Equal(4, counts[4]);
        Assert.Equal(4, counts[7]);
        Assert.Equal(6, counts[8]);
        Assert.Equal(7, counts[12]);
        Assert.Equal(7, counts[16]);
    }

    [Fact]
    public void First_count_keeps_the_first_cells_in_one_batch()
    {
        var g = Grid(asynCount: 2, firstCount: 5);
        g.Build<NumberItem, int>(4, 4, Data(8));
        // no pause before data index 4 (firstCount - 1): cells 0..4 at once, then pauses after every second cell
        Assert.Equal(5, g.items.Count);
        _host.Step(4);
        Assert.Equal(7, g.items.Count);
    }

    [Fact]
    public void A_newer_build_ends_the_running_batches_at_their_next_cell()
    {
        var g = Grid(asynCount: 2);
        g.Build<NumberItem, int>(4, 4, Data(8));
        Assert.Equal(2, g.items.Count);
        g.asynCount = 0;
        g.Build<NumberItem, int>(4, 4, Data(3));
        Assert.Equal(3, g.items.Count);
        _host.Step(20);
        Assert.Equal(3, g.items.Count);
        Assert.Equal(new[] { "cell_0_0", "cell_0_1", "cell_0_2" }, g.items.Select(i => i.Name));
    }

    [Fact]
    public void Aligning_moves_the_grid_object_by_the_columns_and_rows_in_use()
    {
        var g = Grid();
        _gridObject.LocalPosition = new Vector3(50, 60, 7);
        g.Build<NumberItem, int>(4, 4, Data(6)); // two rows: 4 + 2

        g.AlignMiddle();
        Assert.Equal(new Vector3(50 - 150, 60, 7), _gridObject.LocalPosition);
        _gridObject.LocalPosition = new Vector3(50, 60, 7);
        g.AlignRight();
        Assert.Equal(new Vector3(50 - 300, 60, 7), _gridObject.LocalPosition);
        _gridObject.LocalPosition = new Vector3(50, 60, 7);
        g.AlignCenter();
        Assert.Equal(new Vector3(50, 60 - 50, 7), _gridObject.LocalPosition);
        _gridObject.LocalPosition = new Vector3(50, 60, 7);
        g.AlignBottom();
        Assert.Equal(new Vector3(50, 60 - 100, 7), _gridObject.LocalPosition);
        // each align takes the current place as home
        g.AlignHomePosition();
        Assert.Equal(new Vector3(50, -40, 7), _gridObject.LocalPosition);
    }

    [Fact]
    public void The_script_side_settings_log_a_missing_template_and_hide_a_set_one()
    {
        var bare = _host.Add("panelA");
        bare.AddComponent<LuaAsynPhalanx>();
        Assert.Contains(_lines, l => l.Kind == LogKind.Error && l.Text.EndsWith("panelAtemplate为空", StringComparison.Ordinal));

        var holder = _host.Add("panelB");
        var t = _host.Add("t", holder);
        holder.SetActive(false);
        var p = holder.AddComponent<LuaAsynPhalanx>();
        p.template = t;
        holder.SetActive(true);
        Assert.False(t.ActiveSelf);
        Assert.Empty(p.items);
        EngineObject.DestroyNow(holder);
        Assert.Null(p.template);
    }
}
