using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Core;
using Core.Utilities;
using Runtime;

namespace Framework.Tests.resources;

/// <summary>Scripts, texts, counted textures, shaders and the gate.</summary>
public sealed class ResourcerAssetTests : IDisposable
{
    private readonly StoreScope _s = new();

    public void Dispose() => _s.Dispose();

    private static string Text(byte[]? b) => b == null ? "(null)" : Encoding.UTF8.GetString(b);

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void OutsideUpdateModeScriptsAreBuiltInTextsWithDottedNamesAsFoldersAndTheirReferenceReleased()
    {
        Assert.Equal("return 'a.b'", Text(Resourcer.GetLua("lua/", "a.b")));
        Assert.Equal("return 'a.b'", Text(Resourcer.GetLua("lua/", "a/b.lua")));
        Assert.Equal("print('built-in main')", Text(Resourcer.GetLua("lua/", "Main.lua")));
        Assert.False(StoreScope.Recorded("lua/a/b"));
        Assert.Null(Resourcer.GetLua("lua/", "none.lua"));
    }

    [Fact]
    public void InUpdateModeScriptsComeFromTheScriptsBundleByBaseName()
    {
        StoreScope.WriteScriptsBundle(("Lua/Main.lua", "print('cached main')"), ("Lua/Common/Global.lua", "G = 1"));
        AssetMgr.useUpdate = true;
        Assert.Equal("print('cached main')", Text(Resourcer.GetLua("lua/", "Main.lua")));
        Assert.Equal("G = 1", Text(Resourcer.GetLua("lua/", "Other/Dir/global.lua")));
        Assert.Null(Resourcer.GetLua("lua/", "Missing.lua"));
        Assert.Contains(_s.Core.Texts, t => t.Contains("not found lua:missing", StringComparison.Ordinal));
        Assert.Contains(_s.Core.Texts, t => t.Contains("PreloadLuaScript OK! luaBytes count = 2", StringComparison.Ordinal));

        // A second fill (after the store is dropped) unscrambles the bundle's bytes once again, not twice.
        Resourcer.ClearLuaBytes();
        Resourcer.PreloadLuaScript();
        Assert.Equal("G = 1", Text(Resourcer.luaBytes!["global"]));
    }

    [Fact]
    public void MissingScriptsBundleIsAFatalDataFaultAlertedOnce()
    {
        AssetMgr.useUpdate = true;
        Assert.Null(Resourcer.GetLua("lua/", "Main.lua"));
        Assert.Null(Resourcer.GetLua("lua/", "Common/Global.lua"));
        Assert.Equal(2, _s.Core.Texts.Count(t => t.EndsWith("Preload. Don't load bundle of lua !", StringComparison.Ordinal) && !t.Contains("alert")));
        Assert.Equal(new[] { ("提示", "Preload. Don't load bundle of lua !") }, UpdateSeams.Alerts);
        Assert.Null(Resourcer.luaBytes);
    }

    [Fact]
    public void RepeatedScriptNameKeepsTheFirstAndRaisesTheAlert()
    {
        StoreScope.WriteScriptsBundle(("Lua/a/Util.lua", "first"), ("Lua/b/Util.lua", "second"));
        AssetMgr.useUpdate = true;
        Assert.Equal("first", Text(Resourcer.GetLua("lua/", "b/Util.lua")));
        Assert.Single(UpdateSeams.Alerts);
        Assert.StartsWith("Preload. Contain same lua file. fileName=", UpdateSeams.Alerts[0].Text);
    }

    [Theory]
    [InlineData("true", true, false)]   // listed digest: runs; unlisted: refused
    [InlineData("false", true, true)]   // the list lets anything run
    public void DownloadedScriptsRunOnlyWhenTheDigestListLetsThem(string flag, bool listedRuns, bool unlistedRuns)
    {
        StoreScope.WriteScriptsBundle(("Lua/Main.lua", "print('ok')"), ("Lua/Evil.lua", "os.exit()"));
        BundleCryptosystem.luaMd5OnlineValueList = new[] { flag, Md5("print('ok')") };
        AssetMgr.useUpdate = true;
        Assert.Equal(listedRuns, Resourcer.GetLua("lua/", "Main.lua") != null);
        Assert.Equal(unlistedRuns, Resourcer.GetLua("lua/", "Evil.lua") != null);
        if (unlistedRuns) Assert.Empty(UpdateSeams.Alerts);
        else
        {
            Assert.Equal("提示", Assert.Single(UpdateSeams.Alerts).Title);
            Assert.Contains(_s.Core.Texts, t => t.Contains("refused. fileName=Evil", StringComparison.Ordinal));
        }
    }

    private static string WriteArchive(Action<ZipArchive> fill)
    {
        string file = AssetConst.localCacheURI + "lua//Lua.pkb";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        using (var fs = File.Create(file))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create)) fill(zip);
        return file;
    }

    private static void Entry(ZipArchive zip, string name, string text)
    {
        using var w = new StreamWriter(zip.CreateEntry(name).Open());
        w.Write(text);
    }

    [Fact]
    public void ScriptsArchiveFillsTheStoreOnceAndAFailedReadLeavesItEmpty()
    {
        WriteArchive(z =>
        {
            z.CreateEntry("Lua/");
            Entry(z, "Lua/Main.lua", "print('zip main')");
            Entry(z, "Lua/Common/Global.lua", "G = 2");
        });
        Resourcer.InitLuaScripts();
        Assert.Equal(new[] { "global", "main" }, Resourcer.luaBytes!.Keys.Order());
        Assert.Equal("print('zip main')", Text(Resourcer.luaBytes["main"]));

        Resourcer.ClearLuaBytes();
        WriteArchive(z =>
        {
            Entry(z, "Lua/a/Same.lua", "1");
            Entry(z, "Lua/b/Same.lua", "2");
        });
        Assert.ThrowsAny<Exception>(Resourcer.InitLuaScripts);
        Assert.Null(Resourcer.luaBytes); // no half-filled store

        File.WriteAllBytes(AssetConst.localCacheURI + "lua//Lua.pkb", new byte[] { 1, 2, 3 });
        Assert.ThrowsAny<Exception>(Resourcer.InitLuaScripts);
        Assert.Null(Resourcer.luaBytes);
    }

    [Fact]
    public void TextsAndBytesReleaseTheirReferenceAtOnce()
    {
        Assert.Equal("k=v", Resourcer.GetText("Config", "table"));
        Assert.Equal("k=v", Text(Resourcer.GetBytes("Config", "table")));
        Assert.False(StoreScope.Recorded("config/table"));
        Assert.Null(Resourcer.GetText("Config", "none"));
    }

    [Fact]
    public void TextureLoadsOnceAndCountsItsUses()
    {
        var a = Resourcer.GetTexture("ComTextures", "Tex")!;
        var b = Resourcer.GetTexture("ComTextures", "Tex")!;
        Assert.Same(a, b);
        Assert.Equal(2, Resourcer._textureRefere["ComTextures/Tex"]);
        Assert.Equal(1, StoreScope.Count("comtextures/tex")); // one load

        Resourcer.ReleaseTexture("ComTextures", "Tex", 1);
        Assert.True(a.IsAlive);
        Assert.Equal(1, Resourcer._textureRefere["ComTextures/Tex"]);
        Resourcer.ReleaseTexture("ComTextures", "Tex", 1);
        Assert.False(a.IsAlive);
        Assert.False(Resourcer._textureCache.ContainsKey("ComTextures/Tex"));
        Assert.False(StoreScope.Recorded("comtextures/tex"));

        var c = Resourcer.GetTexture("ComTextures", "Tex")!; // loaded again after the release
        Assert.NotSame(a, c);
        Assert.True(c.IsAlive);

        Resourcer.ReleaseTexture("ComTextures", "Never", 1);
        Assert.False(Resourcer._textureRefere.ContainsKey("ComTextures/Never"));
    }

    [Fact]
    public void MissingTextureIsNotCachedSoALaterCallTriesAgain()
    {
        Assert.Null(Resourcer.GetTexture("ComTextures", "Late"));
        _s.Write("ComTextures/Late.png", PngWriter.Encode(1, 1, new byte[4]));
        Assert.NotNull(Resourcer.GetTexture("ComTextures", "Late"));
    }

    [Fact]
    public void ClosedGateAnswersNullWithoutTouchingTheManager()
    {
        UpdateSeams.AppSplitLoaded = () => false;
        Assert.Null(Resourcer.GetPrefab("GUI", "Panel")); // not on the device as the update engine sees it
        Assert.False(StoreScope.Recorded("gui/panel"));
        bool called = false;
        Assert.Null(Resourcer.GetAsset<Template>("GUI/Panel", t => { called = true; Assert.Null(t); }));
        Assert.True(called);
        Assert.Equal(0, AssetMgr.instance.loadingCount);

        Assert.NotNull(Resourcer.GetTexture("ComTextures", "Tex")); // a built-in folder passes
    }

    [Fact]
    public void ShadersAnswerNothingBeforeTheWarmUpAndBuiltInOnesAfterIt()
    {
        _s.Write("Shader/Unlit.shader", "Shader \"Game/Unlit\"\n");
        Assert.Null(Resourcer.GetShader("Game/Unlit"));
        var engineObject = new SceneObject("GameRoot");
        engineObject.AddComponent<Engine>();
        Resourcer.WarmupShader();
        for (int i = 0; i < 3; i++) _s.Frame();
        Assert.NotNull(Resourcer.shaderDict);
        Assert.Equal("Game/Unlit", Resourcer.GetShader("Game/Unlit")!.Name);
        Assert.Null(Resourcer.GetShader("Game/None"));
        Assert.False(Resourcer.shaderDict!.ContainsKey("Game/None"));
    }
}
