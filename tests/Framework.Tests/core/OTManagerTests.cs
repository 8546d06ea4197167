using Bindings;
using Core.Manager;
using Runtime;
using Scripting;

namespace Framework.Tests.Core;

/// <summary>The key=value text tables: parsing, placeholders, loading, and the script forms.</summary>
public sealed class OTManagerTests : IDisposable
{
    private readonly List<(string Text, LogKind Kind)> _lines = new();
    private readonly Dictionary<(string, string), string> _resources = new();

    public OTManagerTests()
    {
        World.StartFresh();
        EngineLog.BindMainThread();
        EngineLog.Sink = null;
        EngineLog.MessageReceived += OnLine;
        OTManager.ResetForTests();
        OTManager.ReadTableText = (tag, name) => _resources.TryGetValue((tag, name), out var t) ? t : null;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLine;
        EngineLog.Sink = Console.Error;
        OTManager.ResetForTests();
    }

    private void OnLine(string text, string stack, LogKind kind) => _lines.Add((text, kind));

    private static OTManager Table(string text)
    {
        var ot = OTManager.instance;
        ot.Clear();
        ot.AddOT(text);
        return ot;
    }

    [Theory]
    [InlineData("a=x\\ny", "a", "x\ny")]                          // backslash n is a line feed
    [InlineData("a=first\n  second", "a", "first  second")]      // a line break vanishes, blanks stay
    [InlineData("a=one\r\n\tb=two", "b", "two")]
    [InlineData("a=v //note\nb=w", "a", "v")]                    // the comment takes the blank before it
    [InlineData("// head\na= lead and trail \nb=1", "a", " lead and trail ")]
    [InlineData("junk before a=v", "a", "v")]                    // text before the first key of a piece
    [InlineData("名字=勇者", "名字", "勇者")]                      // word characters of any script
    [InlineData("a=1\na=2", "a", "2")]                           // the later entry wins
    [InlineData("a=x//c1\n//c2\nb=y", "b", "y")]
    public void Table_text_entries(string text, string key, string expected)
    {
        Assert.Equal(expected, Table(text).GetOT(key, Array.Empty<string>()));
    }

    [Fact]
    public void A_comment_ends_its_piece_and_a_missing_key_reads_empty()
    {
        var ot = Table("a=x // b=y\nc=z");
        Assert.False(ot.ContainsOT("b"));
        Assert.Equal("z", ot.GetOT("c", null));
        Assert.Equal("", ot.GetOT("nope", new[] { "1" }));
    }

    [Theory]
    [InlineData("#1 and #2", new[] { "A", "B" }, "A and B")]
    [InlineData("only #2", new[] { "A", "B" }, "only B")]
    [InlineData("#12", new[] { "A" }, "A2")]                       // one digit only
    [InlineData("#1 and #2", new string[0], "#1 and #2")]          // no arguments: unchanged
    [InlineData("#0 #1 #3", new[] { "A" }, "#0 A #3")]             // no argument for it: left as written
    public void Placeholders(string text, string[] args, string expected)
    {
        var ot = Table("k=" + text);
        Assert.Equal(expected, ot.GetOT("k", args));
        Assert.Equal(expected, OTManager.Get("k", args));
    }

    [Fact]
    public void A_placeholder_without_its_argument_is_logged_once_per_text()
    {
        var ot = Table("k=#1 #3\nm=#5");
        for (int i = 0; i < 3; i++) ot.GetOT("k", new[] { "A" });
        ot.GetOT("m", new[] { "A" });
        Assert.Equal(2, _lines.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("placeholder", StringComparison.Ordinal)));
    }

    [Fact]
    public void AddOT_of_one_entry_keeps_the_old_text_and_reports_the_duplicate()
    {
        var ot = Table("a=old");
        ot.AddOT("a", "new");
        ot.AddOT("b", "fresh");
        Assert.Equal("old", ot.GetOT("a", null));
        Assert.Equal("fresh", ot.GetOT("b", null));
        Assert.Contains(_lines, l => l.Kind == LogKind.Error && l.Text == "AddOT - Error: Duplicate a in OT files");
    }

    [Fact]
    public void Loaded_resources_merge_and_a_later_one_replaces_a_key_and_missing_ones_load_nothing()
    {
        _resources[("CONFIG", "OT")] = "title=Login\nhello=Hi #1";
        _resources[("CONFIG", "OT2")] = "title=Sign in";
        var ot = OTManager.instance;
        ot.LoadDefaultOT();
        Assert.Equal("Login", ot.GetOT("title", null));
        ot.LoadOT("CONFIG", "OT2");
        ot.LoadOT("CONFIG", "absent");
        Assert.Equal("Sign in", ot.GetOT("title", null));
        Assert.Equal("Hi Ann", ot.GetOT("hello", new[] { "Ann" }));
        Assert.DoesNotContain(_lines, l => l.Kind is LogKind.Error or LogKind.Warning);
    }

    [Fact]
    public void The_resource_store_supplies_the_tables_from_the_built_in_resources()
    {
        using var dir = new TempFolder("ot");
        dir.File("CONFIG/OT.txt", "k=v");
        OTManager.ResetForTests();
        string old = BuiltInResources.Root;
        try
        {
            BuiltInResources.Root = dir.Path;
            OTManager.instance.LoadDefaultOT();
            Assert.Equal("v", OTManager.Get("k", null));
            OTManager.instance.LoadOT("CONFIG", "../../etc/passwd");
        }
        finally
        {
            BuiltInResources.Root = old;
        }
    }

    [Fact]
    public void Scripts_fetch_texts_and_a_second_table_object_is_refused()
    {
        _ = OTManager.instance;
        Assert.Throws<InvalidOperationException>(() => new OTManager());
        using var s = new ScriptState();
        s.OpenLibs();
        s.Binder.Bind(new OTManagerBinding());
        var r = s.Execute("""
            local OT = Core.Manager.OTManager
            OT.instance:Clear()
            OT.instance:AddOT("a=Hello #1, #2\nb=plain")
            OT.instance:AddOT("c", "single")
            local ok = pcall(function() return OT.New() end)
            return OT.Get("a", {"Ann", "Bo"}), OT.instance:GetOT("b", {}), OT.instance:ContainsOT("c"), ok
            """)!;
        Assert.Equal(new object?[] { "Hello Ann, Bo", "plain", true, false }, r);
    }
}
