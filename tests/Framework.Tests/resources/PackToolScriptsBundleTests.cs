using System.Text;
using Core;
using Core.Utilities;
using PackTool;
using Runtime;

namespace Framework.Tests.resources;

/// <summary>The package tool's scripts bundle, read back by the store in update mode from the packaged folder.</summary>
public sealed class PackToolScriptsBundleTests : IDisposable
{
    private readonly StoreScope _s = new();
    private readonly string _content;

    public PackToolScriptsBundleTests() => _content = Path.Combine(AppState.PersistentDataPath, "content");

    public void Dispose() => _s.Dispose();

    private void WriteContent(string rel, string text)
    {
        string path = Path.Combine(_content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string Text(byte[]? b) => b == null ? "(null)" : Encoding.UTF8.GetString(b);

    [Fact]
    public void ScriptsAreBundledScrambledAndTheStoreRunsThemFromThePackagedFolder()
    {
        WriteContent("Lua/Main.lua", "print('packaged main')");
        WriteContent("Lua/Common/Global.lua", "G = '全'");
        WriteContent("Lua/README.md", "not a script");
        string program = Path.Combine(AppState.PersistentDataPath, "program");
        ContentBuilder.Build(_content, program, TextWriter.Null);

        string file = Path.Combine(program, "PackagedAssets", "and", "lua", "lua.pkb");
        var bundle = AssetPackage.OpenFile(file)!;
        Assert.Equal(new[] { "lua/common/global", "lua/main" }, bundle.AssetNames);
        // Stored scrambled: the plain text is not in the file.
        Assert.NotEqual("print('packaged main')", Text(bundle.ReadBytes("lua/main")));
        bundle.Unload(true);

        AssetConst.SetRoots(Path.Combine(AppState.PersistentDataPath, "persistent"), Path.Combine(program, "PackagedAssets"));
        AssetMgr.useUpdate = true;
        Assert.Equal("print('packaged main')", Text(Resourcer.GetLua("lua/", "Main.lua")));
        Assert.Equal("G = '全'", Text(Resourcer.GetLua("lua/", "Common/Global.lua")));
        Assert.Empty(UpdateSeams.Alerts);
    }

    [Fact]
    public void TwoScriptsWithOneNameInDifferentFoldersStopTheBuild()
    {
        WriteContent("Lua/UI/Panel.lua", "a = 1");
        WriteContent("Lua/World/panel.lua", "b = 2");
        var e = Assert.Throws<ArgumentException>(() => ContentBuilder.Build(_content, Path.Combine(AppState.PersistentDataPath, "program"), TextWriter.Null));
        Assert.Contains("panel", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ContentWithoutScriptsHasNoScriptsBundle()
    {
        WriteContent("ui/Note.txt", "n");
        string program = Path.Combine(AppState.PersistentDataPath, "program");
        ContentBuilder.Build(_content, program, TextWriter.Null);
        Assert.False(File.Exists(Path.Combine(program, "PackagedAssets", "and", "lua", "lua.pkb")));
        Assert.True(File.Exists(Path.Combine(program, "PackagedAssets", "and", "ui", "note.pkb")));
    }
}
