using Common.Scene;
using WalkMapTool;

namespace Framework.Tests.world;

/// <summary>The walk-map tool's commands on a temporary folder.</summary>
public sealed class WalkMapToolTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "walkmaptool-" + Guid.NewGuid().ToString("N"));

    public WalkMapToolTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private const string Map = "; a comment\noffset 1.5 -2\nobstacle 9 0,2\nsafety 1 0 1 2 0 0 2 2\n---\n..#\n1..\n...\n";

    [Fact]
    public void Encode_writes_the_four_assets_and_only_rewrites_changed_ones()
    {
        File.WriteAllText(Path.Combine(_dir, "m.txt"), Map);
        var log = new StringWriter();
        Assert.Equal(0, Program.Build(_dir, Path.Combine(_dir, "out"), log));
        Assert.Equal(new[] { "m", "m_areaid", "m_obstacle", "m_safety" }, Directory.GetFiles(Path.Combine(_dir, "out")).Select(Path.GetFileName).Order().ToArray());
        var bitmap = File.ReadAllBytes(Path.Combine(_dir, "out", "m"));
        Assert.Equal(WalkMaps.Bitmap(3, 3, 150, -200, 0b1011_1111, 0b0000_0001), bitmap); // (0,2) is a hole: cell 2 x 3 + 0, bit 6
        var again = new StringWriter();
        Program.Build(_dir, Path.Combine(_dir, "out"), again);
        Assert.Equal("", again.ToString());
    }

    [Fact]
    public void Info_prints_the_header_cells_and_load_errors()
    {
        var assets = WalkMaps.Assets(Map);
        var log = new StringWriter();
        Assert.Equal(0, Program.Info(assets[""], assets[MapTerrain.AREAID_FLG], log));
        Assert.Contains("rows 3 columns 3 offsetX 1.5 offsetY -2", log.ToString());
        Assert.Contains("cells 8", log.ToString());
        Assert.Contains("area 1: 1 cells", log.ToString());
        log = new StringWriter();
        Assert.Equal(1, Program.Info(WalkMaps.Bitmap(0, 3, 0, 0, 1), null, log));
        Assert.Contains("load error: walk map size 0x3 has no cells", log.ToString());
    }

    [Fact]
    public void Path_prints_a_find_path_text_per_query()
    {
        var big = "---\n" + string.Join("\n", Enumerable.Repeat("..........", 10)) + "\n";
        foreach (var (suffix, bytes) in WalkMaps.Assets(big)) File.WriteAllBytes(Path.Combine(_dir, "b" + suffix), bytes);
        var log = new StringWriter();
        Program.Paths(_dir, "b", new[] { "; comment", "2 2 5 6", "2 2 2.2 2.1" }, log);
        Assert.Equal(new[] { "500,0,600", "", "" }, log.ToString().Replace("\r", "").Split('\n'));
        Assert.Throws<FormatException>(() => Program.Paths(_dir, "b", new[] { "1 2 3" }, new StringWriter()));
    }

    [Theory]
    [InlineData("---\n", "no rows")]
    [InlineData("offset x 1\n---\n.", "not an offset")]
    [InlineData("---\n.x.", "is not '.', '#' or a digit")]
    [InlineData("door 1\n---\n.", "unknown header line")]
    public void Bad_text_maps_are_refused_with_the_line(string text, string message)
    {
        var ex = Assert.Throws<FormatException>(() => AsciiWalkMap.Parse(text));
        Assert.Contains(message, ex.Message);
    }
}
