using Bindings;
using Runtime;
using Scripting;

namespace Framework.Tests.core;

/// <summary>The script forms of the scene roots, the logger and the asset constants, through their registration files.</summary>
public sealed class SceneLoggerBindingTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly ScriptState _state;

    public SceneLoggerBindingTests()
    {
        _state = new ScriptState();
        _state.OpenLibs();
        foreach (IScriptBinding unit in new IScriptBinding[]
                 {
                     new SceneBinding(), new LoggerBinding(), new AssetTypeBinding(), new AssetConstBinding(), new GameConfigBinding(),
                 })
            _state.Binder.Bind(unit);
    }

    public void Dispose()
    {
        _state.Dispose();
        _scope.Dispose();
    }

    private string Run(string body)
    {
        var r = _state.Execute(
            "local failed = {}\nlocal function check(c, what) if not c then failed[#failed + 1] = what end end\n" +
            "local ok, err = pcall(function()\n" + body + "\nend)\n" +
            "if not ok then return 'error: ' .. tostring(err) end\nreturn table.concat(failed, '; ')");
        Assert.NotNull(r);
        return (string)r![0]!;
    }

    [Fact]
    public void SceneRootsAreReadOnlyAndTheTouchLockIsReadWrite()
    {
        var root = new SceneObject("UIRootPrefab");
        var cam = new SceneObject("Camera");
        cam.SetParent(root, false);
        cam.AddComponent<Camera>();
        var input = cam.AddComponent<Widgets.EventCamera>();
        new SceneObject("NamePanel").SetParent(root, false);
        new SceneObject("GameRoot").AddComponent<Scene>();
        Assert.Equal("", Run("""
            local s = Scene.instance
            check(s == Scene.instance, "equality")
            check(s.uiLayer2D ~= nil and s.uiNameParent ~= nil and s.uiDropParent == nil, "roots")
            check(not pcall(function() s.uiLayer2D = nil end), "roots are read-only")
            Scene.disableTouch = true
            check(Scene.disableTouch and not s.uiInputEnabled, "hold")
            Scene.ResetDisableTouch()
            check(not Scene.disableTouch and not s.uiInputEnabled, "reset leaves input off")
            Scene.disableTouch = false
            check(s.uiInputEnabled, "release turns it on")
            s:ClearCamera()
            check(s.uiCamera2D ~= nil, "camera")
            s:RevertCamera()
            s:SetSkyBox("")
            """));
        Assert.True(input.Enabled);
    }

    [Fact]
    public void LoggerLinesKeepTheLevelAndTheFormats()
    {
        Assert.Equal("", Run("""
            Logger.level = Logger.LogLevel.INFO
            Logger.LogWarning('w {0}', {7})
            Logger.Log('not written')
            Logger.SetLogLevel(9)
            check(Logger.level == Logger.LogLevel.INFO, "level kept")
            Logger.LogError('plain')
            check(Logger.log_prefix == 'HH:mm:ss-fff ', "prefix")
            """));
        var texts = _scope.Texts.ToArray();
        Assert.Equal(2, texts.Length);
        Assert.EndsWith(" w 7", texts[0]);
        Assert.EndsWith(" plain", texts[1]);
    }

    [Fact]
    public void AssetConstantsAndCodecsReachTheScriptsButNotTheKeys()
    {
        Assert.Equal("", Run("""
            local A = Core.AssetConst
            check(A.ERROR_LOG == 'errorLog.txt' and A.BUNDLE_EXTENSION == '.pkb', "constants")
            check(A.GetAssetType('gui/panel') == Core.AssetType.uiModule, "kinds")
            check(A.GetAssetDir(Core.AssetType.scene) == 'scenes/', "folders")
            local text = A.SetCurrentNumber(12) .. A.SetUpdate({'a/b', 'c/d'})
            check(text == ';12;a/b,c/d', "writers")
            check(A.GetCurrentNumber(text) == 12, "number reader")
            local paths = A.GetUpdate(text)
            check(#paths == 2 and paths[1] == 'a/b', "paths reader")
            check(A.DicToVer(A.VerToDic('x:1,y:2')) == 'x:1,y:2', "map round trip")
            check(A.XXTeaKeyStr == nil and A.XXTeaKeyStrSimple == nil, "keys stay hidden")
            """));
    }
}
