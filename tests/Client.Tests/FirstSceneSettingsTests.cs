using Runtime;

namespace Client.Tests;

public sealed class FirstSceneSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new(prefix: "first-scene");
    private readonly string _file;

    public FirstSceneSettingsTests() => _file = _host.Data["first-scene.json"];

    public void Dispose() => _host.Dispose();

    private IEnumerable<string> Lines => _host.Log.Texts;

    private GameConfig Apply(string json)
    {
        File.WriteAllText(_file, json);
        var o = new SceneObject("Config");
        o.SetActive(false); // values are set before the component wakes
        var gc = o.AddComponent<GameConfig>();
        FirstSceneSettings.Load(_file).ApplyTo(gc);
        return gc;
    }

    [Fact]
    public void FieldsOfEveryKindAreSet()
    {
        var gc = Apply("""
            { "GameConfig": { "debugFlg": true, "frameRate": 24, "cameraAngle": 12.5, "xxTeaKeyStr": "k",
              "platformTag": "tovarSDK", "logLevel": 3, "uiSize": [1280, 720] },
              "Engine": { "IsSkipLogin": true } }
            """);
        Assert.True(gc.debugFlg);
        Assert.Equal(24, gc.frameRate);
        Assert.Equal(12.5f, gc.cameraAngle);
        Assert.Equal("k", gc.xxTeaKeyStr);
        Assert.Equal(PlatformDataEnum.tovarSDK, gc.platformTag);
        Assert.Equal(Logger.LogLevel.ERROR, gc.logLevel);
        Assert.Equal(new System.Numerics.Vector2(1280, 720), gc.uiSize);
    }

    [Fact]
    public void UnknownFieldsAndBadValuesAreLoggedAndSkipped()
    {
        var gc = Apply("""{ "GameConfig": { "frameRate": "fast", "noSuchField": 1, "platformTag": "nothing", "useLog": false } }""");
        Assert.Equal(30, gc.frameRate);
        Assert.Equal(PlatformDataEnum.brelTest, gc.platformTag);
        Assert.False(gc.useLog);
        Assert.Contains(Lines, l => l.Contains("GameConfig.frameRate needs a Int32"));
        Assert.Contains(Lines, l => l.Contains("has no field noSuchField"));
        Assert.Contains(Lines, l => l.Contains("GameConfig.platformTag needs a PlatformDataEnum"));
    }

    [Fact]
    public void MissingOrMalformedFileGivesNoValues()
    {
        Assert.Same(FirstSceneSettings.Empty, FirstSceneSettings.Load(_file));
        File.WriteAllText(_file, "[1, 2");
        Assert.Same(FirstSceneSettings.Empty, FirstSceneSettings.Load(_file));
        Assert.Equal(2, Lines.Count(l => l.Contains("first-scene settings")));
    }

    [Fact]
    public void SampleContentHasTheDefaultFile()
    {
        Assert.True(File.Exists(FirstSceneSettings.DefaultPath()), FirstSceneSettings.DefaultPath());
    }
}
