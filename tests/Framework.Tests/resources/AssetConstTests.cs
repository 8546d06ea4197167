using Core;
using Framework.Tests.Update;

namespace Framework.Tests.Resources;

public class AssetConstTests
{
    [Theory]
    [InlineData("gui/login", AssetType.uiModule)]
    [InlineData("GUI/login", AssetType.uiModule)]
    [InlineData("Gui/login", AssetType.def)]
    [InlineData("preloadFiles", AssetType.preloadFile)]
    [InlineData("preloadFilesX", AssetType.preloadFile)]
    [InlineData("preloadfiles", AssetType.preloadFile)]
    [InlineData("", AssetType.def)]
    [InlineData("Nowhere/x", AssetType.def)]
    [InlineData("Roles/Controller/m_a_c_00", AssetType.role)]
    [InlineData("scenes/city_01", AssetType.scene)]
    [InlineData("font/font", AssetType.font)]
    [InlineData("widgetatlas/a", AssetType.WidgetAtlas)]
    [InlineData("comuitextures/a", AssetType.comUITexture)]
    public void KindOfPath(string path, AssetType expected) => Assert.Equal(expected, AssetConst.GetAssetType(path));

    [Theory]
    [InlineData(AssetType.scene, "scenes/")]
    [InlineData(AssetType.preloadFile, "preloadfiles")]
    [InlineData(AssetType.def, "")]
    [InlineData(AssetType.TextTableKey, "")]
    [InlineData(AssetType.WidgetAtlas, "widgetatlas/")]
    [InlineData(AssetType.uiModule, "gui/")]
    public void FolderOfKind(AssetType t, string dir) => Assert.Equal(dir, AssetConst.GetAssetDir(t));

    [Theory]
    [InlineData("font/font", true)]
    [InlineData("Lua/Main", true)]
    [InlineData("roles/x", false)]
    [InlineData("common/a", true)]
    // Prefix test without "/": a sibling folder whose name starts with a built-in one counts as built in.
    [InlineData("LuaTools/x", true)]
    [InlineData("GUI/x", false)]
    public void AppSources(string path, bool expected) => Assert.Equal(expected, AssetConst.IsAppSources(path));

    [Fact]
    public void KindRules()
    {
        var all = AssetConst.GetAllType();
        Assert.Equal(23, all.Count);
        Assert.Equal(AssetType.font, all[0]);
        Assert.Equal(AssetType.TextTableKey, all[^1]);
        Assert.DoesNotContain(AssetType.def, all);
        Assert.NotSame(all, AssetConst.GetAllType());

        Assert.Same(AssetConst.GetPreloadType(), AssetConst.GetPreloadType());
        Assert.Equal(new[] { AssetType.comAtla, AssetType.comUITexture, AssetType.shader, AssetType.comTexture, AssetType.common },
            AssetConst.GetPreloadType());

        var inRes = all.Where(AssetConst.InResoures).ToArray();
        Assert.Equal(new[] { AssetType.font, AssetType.appSources }, inRes);
        Assert.Equal(new[] { AssetType.font, AssetType.shader, AssetType.common, AssetType.lua }, all.Where(AssetConst.IsPackBundle));
        Assert.Equal(new[] { AssetType.texture, AssetType.sound, AssetType.lua, AssetType.terrain, AssetType.anim },
            all.Where(t => !AssetConst.HasReferBundle(t)));
        Assert.True(AssetConst.HasReferBundle(AssetType.def));
        Assert.False(AssetConst.CanUnLoadAsset("shader/a"));
        Assert.False(AssetConst.CanUnLoadAsset("ComAtlas/a"));
        Assert.True(AssetConst.CanUnLoadAsset("roles/a"));
        Assert.True(AssetConst.CanUnLoadAsset(""));
        Assert.True(AssetConst.CheckIncludeChineseAsset("ui/Texture/a"));
        Assert.False(AssetConst.CheckIncludeChineseAsset("ui/texture/a"));
    }

    [Theory]
    [InlineData("city_01_b", "city", "city_com")]
    [InlineData("city", "city", "city_com")]
    [InlineData("_x", "", "_com")]
    public void SceneGroups(string scene, string group, string com)
    {
        Assert.Equal(group, AssetConst.GetSceneGroup(scene));
        Assert.Equal(com, AssetConst.GetSceneCom(AssetConst.GetSceneGroup(scene)));
    }

    [Fact]
    public void NamesAndRoots()
    {
        Assert.Equal("appSpliteUpk12", AssetConst.GetAppSpliteUpkPath(12));
        Assert.Equal(".pkb", AssetConst.GetEncryptBundleExtension());
        Assert.Equal("TextTableKey", AssetConst.APP_STRING_KEY);
        Assert.Equal(7, AssetConst.stayMemery.Length);
        Assert.Equal("qdzrwe==", AssetConst.XXTeaKeyStr);
        Assert.Equal("pk==", AssetConst.XXTeaKeyStrSimple);
        Assert.Equal(new byte[] { 0xA6 }, Convert.FromBase64String(AssetConst.XXTeaKeyStrSimple));

        string cache = AssetConst.localCacheURI, stream = AssetConst.localStreamURI;
        try
        {
            AssetConst.SetRoots("/d/data", "/d/pkg/");
            Assert.Equal("/d/data/assets/", AssetConst.localCacheURI);
            Assert.Equal("file:///d/data/assets/", AssetConst.www_localCacheURI);
            Assert.Equal("/d/pkg/and/", AssetConst.localStreamURI);
            Assert.Equal(AssetConst.localStreamURI, AssetConst.www_localStreamURI);
        }
        finally
        {
            AssetConst.SetRoots(cache[..^"/assets/".Length], stream[..^"/and/".Length]);
        }
        Assert.Equal(cache, AssetConst.localCacheURI);
    }

    [Theory]
    [InlineData(12, new[] { "a/b", "c/d" }, ";12;a/b,c/d")]
    [InlineData(6, new string[0], ";6;")]
    [InlineData(0, new[] { "x" }, ";0;x")]
    public void VersionFileRoundTrip(int n, string[] paths, string text)
    {
        string written = AssetConst.SetCurrentNumber(n) + AssetConst.SetUpdate(paths.ToList());
        Assert.Equal(text, written);
        Assert.Equal(n, AssetConst.GetCurrentNumber(written));
        // An empty list comes back as one empty text.
        Assert.Equal(paths.Length == 0 ? new[] { "" } : paths, AssetConst.GetUpdate(written));
    }

    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("", new string[0])]
    [InlineData(";", new string[0])]
    [InlineData(";\n", new[] { "" })]
    [InlineData(";a,b", new[] { "a", "b" })]
    [InlineData("head;a,b\n", new[] { "a", "b" })]
    [InlineData(";ab\ncd,e", new[] { "abcd", "e" })]
    [InlineData(";a;b", new[] { "a" })]
    public void PreloadListReader(string? text, string[] names) => Assert.Equal(names, AssetConst.GetComFileList(text));

    [Theory]
    [InlineData("a,b")]
    [InlineData("x")]
    public void PreloadListRoundTrip(string joined)
    {
        var names = joined.Split(',').ToList();
        Assert.Equal(names, AssetConst.GetComFileList(AssetConst.SetComFileList(names)));
    }

    [Fact]
    public void EmptyPreloadListWritesSeparatorAloneAndReadsBackEmpty()
    {
        Assert.Equal(";", AssetConst.SetComFileList(new List<string>()));
        Assert.Empty(AssetConst.GetComFileList(AssetConst.SetComFileList(new List<string>())));
        // One empty name writes the same ";" and so reads back empty too.
        Assert.Empty(AssetConst.GetComFileList(AssetConst.SetComFileList(new List<string> { "" })));
    }

    [Theory]
    [InlineData("a:1,b:2", new[] { "a", "1", "b", "2" })]
    [InlineData("", new string[0])]
    [InlineData(null, new string[0])]
    [InlineData("a:1:x", new[] { "a", "1" })]
    [InlineData("a:", new[] { "a", "" })]
    public void MapReader(string? text, string[] pairs)
    {
        var map = AssetConst.VerToDic(text);
        Assert.Equal(pairs.Length / 2, map.Count);
        for (int i = 0; i < pairs.Length; i += 2) Assert.Equal(pairs[i + 1], map[pairs[i]]);
        if (text != null && pairs.Length > 0 && text.Split(':').Length == 2 * map.Count)
            Assert.Equal(text, AssetConst.DicToVer(map));
    }

    [Fact]
    public void MapWriterKeepsKeyOrderAndRoundTrips()
    {
        var map = new Dictionary<string, string> { ["z/b.pkb"] = "10", ["a/c.pkb"] = "20" };
        string text = AssetConst.DicToVer(map);
        Assert.Equal("z/b.pkb:10,a/c.pkb:20", text);
        Assert.Equal(map, AssetConst.VerToDic(text));
        Assert.Equal("", AssetConst.DicToVer(new Dictionary<string, string>()));
        Assert.Empty(AssetConst.VerToDic(AssetConst.DicToVer(new Dictionary<string, string>())));
    }

    [Fact]
    public void ReversedMapMapsNewToOld()
    {
        var map = AssetConst.VerToDicSpecial("gui/login:x1y2");
        Assert.Equal("gui/login", map["x1y2"]);
        Assert.Single(map);
    }

    [Fact]
    public void TextTableReader()
    {
        var map = AssetConst.TextTableToDic("1@#@one&#&22@#@two");
        Assert.Equal(2, map.Count);
        Assert.Equal("one", map[1]);
        Assert.Equal("two", map[22]);
        Assert.Empty(AssetConst.TextTableToDic(""));
        Assert.Empty(AssetConst.TextTableToDic(null));
    }

    [Fact]
    public void RepeatedKeyIsLoggedAtDebugAndFails()
    {
        var level = Logger.level;
        Logger.level = Logger.LogLevel.DEBUG;
        try
        {
            using var log = new LogCapture();
            Assert.Throws<FormatException>(() => AssetConst.VerToDic("a:1,a:2"));
            Assert.True(log.Any("repeat path error : a"));
            Assert.Throws<FormatException>(() => AssetConst.VerToDicSpecial("x:n,y:n"));
            Assert.True(log.Any("repeat path error : n"));
        }
        finally { Logger.level = level; }
    }

    [Theory]
    [InlineData("GetCurrentNumber", "")]
    [InlineData("GetCurrentNumber", "12")]
    [InlineData("GetCurrentNumber", ";x;")]
    [InlineData("GetUpdate", ";12")]
    [InlineData("GetComFileList", "ab")]
    [InlineData("VerToDic", "a:1,b")]
    [InlineData("VerToDic", "a:1,")]
    [InlineData("TextTableToDic", "1@#@a&#&b")]
    [InlineData("TextTableToDic", "x@#@a")]
    [InlineData("TextTableToDic", "1@#@a&#&1@#@b")]
    public void MalformedTextsAreFormatErrors(string reader, string text)
    {
        Action read = reader switch
        {
            "GetCurrentNumber" => () => AssetConst.GetCurrentNumber(text),
            "GetUpdate" => () => AssetConst.GetUpdate(text),
            "GetComFileList" => () => AssetConst.GetComFileList(text),
            "VerToDic" => () => AssetConst.VerToDic(text),
            _ => () => AssetConst.TextTableToDic(text),
        };
        Assert.Throws<FormatException>(read);
    }

    [Fact]
    public void LayerMasksComeFromTheEngineLayerTable()
    {
        try
        {
            Runtime.LayerNames.Reset();
            Assert.Equal(1 << 8, AssetConst.PHY_LAYER); // the engine's table names the ground layer
            Assert.Equal(0, AssetConst.SAFETY_LAYER);
            Runtime.LayerNames.Define(9, "Safety");
            Runtime.LayerNames.Define(31, "Grass");
            Assert.Equal(1 << 8, AssetConst.PHY_LAYER);
            Assert.Equal(1 << 9, AssetConst.SAFETY_LAYER);
            Assert.Equal(1 << 31, AssetConst.GRASS_LAYER);
        }
        finally { Runtime.LayerNames.Reset(); }
    }

    [Fact]
    public void AddressLookupsAnswerWithoutThrowing()
    {
        string? ip = AssetConst.GetIP();
        Assert.True(ip == null || System.Net.IPAddress.TryParse(ip, out _));
        Assert.NotNull(AssetConst.GetLocalIP());
    }
}
