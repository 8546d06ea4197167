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

    [Fact]
    public void Text_walk_maps_become_one_bundle_per_encoded_asset_that_the_manager_reads_in_update_mode()
    {
        string content = Path.Combine(_f.Root, "content");
        const string map = "offset 0.5 -1\n---\n12\n##\n34\n";
        _f.Write(Path.Combine(content, "Terrains", "tiny.txt"), AssetFixture.Text(map));
        string program = Path.Combine(_f.Root, "program");

        Assert.Equal(2, ContentBuilder.Build(content, program, TextWriter.Null)); // the bitmap and the areas
        var encoded = WalkMapTool.AsciiWalkMap.Parse(map).Encode();
        AssetConst.SetRoots(Path.Combine(_f.Root, "persistent"), Path.Combine(program, "PackagedAssets"));
        foreach (var (suffix, bytes) in encoded)
        {
            Assert.True(File.Exists(Path.Combine(program, "PackagedAssets", "and", "terrains", "tiny" + suffix + ".pkb")));
            Assert.Equal(bytes, _f.Mgr.GetAsset<TextAsset>("Terrains/tiny" + suffix, AssetType.def)!.Bytes);
        }
        Assert.Contains("terrains/tiny_areaid.pkb:", File.ReadAllText(Path.Combine(program, "Resources", "streamingFiles.txt")));

        // A changed map is seen by the stamp and encoded again.
        File.WriteAllText(Path.Combine(content, "Terrains", "tiny.txt"), "offset 0.5 -1\n---\n..\n##\n..\n");
        Assert.Equal(1, ContentBuilder.Build(content, program, TextWriter.Null)); // all area 0: no areas asset
    }
}
