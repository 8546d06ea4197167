using Core;
using PackTool;
using Runtime;

namespace Framework.Tests.Resources;

public class PackToolContentTests : IDisposable
{
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Content_becomes_packaged_bundles_the_manager_reads_and_an_unchanged_run_does_nothing()
    {
        string content = Path.Combine(_f.Root, "content");
        _f.Write(Path.Combine(content, "ui", "Sample_Atlas.png"), PngWriter.Encode(2, 2, new byte[16]));
        _f.Write(Path.Combine(content, "ui", "Sample_Atlas.json"), AssetFixture.Text("{}"));
        _f.Write(Path.Combine(content, "ui", "README.md"), AssetFixture.Text("docs"));
        _f.Write(Path.Combine(content, "Lua", "Main.lua"), AssetFixture.Text("-- built in"));
        string program = Path.Combine(_f.Root, "program");

        Assert.Equal(2, ContentBuilder.Build(content, program, TextWriter.Null)); // the atlas and the scripts bundle
        Assert.Equal(0, ContentBuilder.Build(content, program, TextWriter.Null));
        string bundle = Path.Combine(program, "PackagedAssets", "and", "ui", "sample_atlas.pkb");
        Assert.True(File.Exists(bundle));
        Assert.False(File.Exists(Path.Combine(program, "PackagedAssets", "and", "lua", "main.pkb"))); // built-in folder
        string scripts = Path.Combine(program, "PackagedAssets", "and", "lua", "lua.pkb");
        Assert.Equal("ui/sample_atlas.pkb:" + new FileInfo(bundle).Length + ",lua/lua.pkb:" + new FileInfo(scripts).Length,
            File.ReadAllText(Path.Combine(program, "Resources", "streamingFiles.txt")));

        AssetConst.SetRoots(Path.Combine(_f.Root, "persistent"), Path.Combine(program, "PackagedAssets"));
        Assert.NotNull(_f.Mgr.GetAsset<Texture>("ui/Sample_Atlas", AssetType.def));

        File.WriteAllText(Path.Combine(content, "ui", "Sample_Atlas.json"), "{ }");
        Assert.Equal(2, ContentBuilder.Build(content, program, TextWriter.Null));
    }
}
