using System.IO.Compression;
using System.Text;
using PackTool;
using Runtime;

namespace Framework.Tests.Resources;

public class PackToolEditionTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "edition-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    private string Write(string rel, byte[] bytes)
    {
        string file = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>A small packaged content: record, a text table, a texture, a template, a script.</summary>
    private string Content()
    {
        Write("content/versionData.txt", "and;1;1.0.0;1=0;1.1.1;");
        Write("content/CONFIG/OT.txt", "// texts\nlogin_title=Sign in\ncontent_edition=Content 1.1.1\n");
        Write("content/Texture/panel.png", PngWriter.Encode(2, 2, new byte[16]));
        Write("content/GUI/UI_Panel.template", "{}");
        Write("content/Lua/Main.lua", "function Main() end");
        return Path.Combine(_root, "content");
    }

    private static Dictionary<string, byte[]> Entries(string archive)
    {
        using var zip = ZipFile.OpenRead(archive);
        return zip.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        });
    }

    private static string TableText(byte[] bundle)
    {
        using var source = PackageSource.FromMemory(bundle);
        var index = PackageReader.ReadIndex(source, "ot")!;
        var entry = index.Entries.Single();
        return Encoding.UTF8.GetString(PackageReader.ReadEntry(source, entry, "ot")!);
    }

    [Theory]
    [InlineData("a=1\nb=2\n", "b=3", "a=1\nb=3\n")] // a changed line stays in its place
    [InlineData("a=1\nb=2\n", "c=3", "a=1\nb=2\nc=3\n")] // a new key is appended
    [InlineData("a=1\r\nb=2\r\n", "// note\r\n\r\na=9\r\n", "a=9\r\nb=2\r\n")] // overlay comments dropped, CRLF kept
    [InlineData("a=1\nx=0\na=2\n", "a=5", "a=5\nx=0\na=5\n")] // every line of a repeated key
    [InlineData("a=1", "b=2", "a=1\nb=2\n")] // no final line break
    [InlineData("// only a comment\n", "  k=v  ", "// only a comment\nk=v\n")]
    [InlineData("a=1\n", "// nothing", "a=1\n")]
    public void Text_table_lines_merge_by_key(string table, string overlay, string expected) =>
        Assert.Equal(expected, ContentEdition.MergeTable(table, overlay));

    [Fact]
    public void The_edition_publishes_only_the_bundles_that_changed_and_is_byte_identical_on_every_run()
    {
        string content = Content();
        Write("overlay/CONFIG/OT.txt", "// changed lines\ncontent_edition=Content 1.1.2\nnews=New\n");
        Write("overlay/Texture/panel.png", PngWriter.Encode(3, 1, new byte[12]));
        Write("overlay/Lua/Update/Notes.lua", "Notes = {}");
        Write("overlay/README.md", "not content");
        string overlay = Path.Combine(_root, "overlay");

        string record = ContentEdition.Build(content, overlay, Path.Combine(_root, "tree1"));
        ContentEdition.Build(content, overlay, Path.Combine(_root, "tree2"));

        string archive = Path.Combine(_root, "tree1", "res", "and", "update.upk1");
        Assert.Equal($"and;1;1.0.0;1=0,2={new FileInfo(archive).Length};1.1.2;", record);
        Assert.Equal(record, File.ReadAllText(Path.Combine(_root, "tree1", "ver", "and", "versionData.txt")));
        foreach (var rel in new[] { "res/and/update.upk1", "ver/and/versionData.txt", "ver/and/auditVersion.txt" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "tree1", rel)), File.ReadAllBytes(Path.Combine(_root, "tree2", rel)));

        var entries = Entries(archive);
        Assert.Equal(new[] { "config/ot.pkb", "lua/lua.pkb", "texture/panel.pkb" }, entries.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("// texts\nlogin_title=Sign in\ncontent_edition=Content 1.1.2\nnews=New\n", TableText(entries["config/ot.pkb"]));
        // The scripts bundle is the whole new script set, packaged scripts included.
        using (var source = PackageSource.FromMemory(entries["lua/lua.pkb"]))
            Assert.Equal(new[] { "Lua/Main.lua", "Lua/Update/Notes.lua" },
                PackageReader.ReadIndex(source, "lua")!.Entries.Select(e => e.Name).Order(StringComparer.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(content, "Lua", "Update"))); // the content folder is left as it was
    }

    [Fact]
    public void An_overlay_that_changes_nothing_is_a_version_without_archive_and_an_old_version_is_refused()
    {
        string content = Content();
        Write("overlay/CONFIG/OT.txt", "login_title=Sign in\n");
        string overlay = Path.Combine(_root, "overlay");

        Assert.Equal("and;1;1.0.0;1=0,2=0;1.1.2;", ContentEdition.Build(content, overlay, Path.Combine(_root, "tree")));
        Assert.False(File.Exists(Path.Combine(_root, "tree", "res", "and", "update.upk1")));
        Assert.Throws<ArgumentException>(() => ContentEdition.Build(content, overlay, Path.Combine(_root, "tree"), version: 1));
        Assert.Throws<ArgumentException>(() => ContentEdition.Build(content, Path.Combine(_root, "missing"), Path.Combine(_root, "tree")));
    }
}
