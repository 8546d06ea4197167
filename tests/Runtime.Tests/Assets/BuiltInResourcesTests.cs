using Runtime;

namespace Runtime.Tests.Assets;

public class BuiltInResourcesTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public BuiltInResourcesTests()
    {
        World.StartFresh();
        Directory.CreateDirectory(Path.Combine(_dir.Path, "res"));
        File.WriteAllBytes(_dir.File("res/Textures/Splash.png"), AssetTests.Png(2, 2, (_, _) => new Color32(1, 2, 3)));
        _dir.File("res/Config/table.txt", "a=1");
        _dir.File("res/Config/data.bytes", "xyz");
        _dir.File("res/Materials/glow.mat", """{ "shader": "Effects/Glow", "renderQueue": 3200, "floats": { "_Area": 0.25 }, "textures": { "_MainTex": "Textures/splash" } }""");
        _dir.File("res/Prefabs/Box.template", """{ "name": "Box", "children": [ { "name": "Lid" } ] }""");
        File.WriteAllBytes(_dir.File("res/Sounds/click.wav"), AssetTests.Wav(1, 8000, 8, 800));
        _dir.File("secret.txt", "outside");
        BuiltInResources.Root = Path.Combine(_dir.Path, "res");
    }

    public void Dispose()
    {
        BuiltInResources.Root = AppState.ResourcesPath;
        _dir.Dispose();
    }

    [Fact]
    public void LooksUpByPathWithoutExtensionIgnoringCaseAndAnswersTheSameAsset()
    {
        var t = BuiltInResources.Load<Texture>("textures/splash");
        Assert.NotNull(t);
        Assert.Equal(2, t!.Width);
        Assert.Same(t, BuiltInResources.Load<Texture>("Textures/Splash"));
        Assert.Same(t, BuiltInResources.Load<Asset>("Textures/Splash"));
        Assert.Equal("a=1", BuiltInResources.Load<TextAsset>("Config/table")!.Text);
        Assert.Equal(3, BuiltInResources.Load<TextAsset>("Config/data")!.Bytes.Length);
        Assert.Null(BuiltInResources.Load<Texture>("Config/table")); // wrong kind
        Assert.Null(BuiltInResources.Load<Texture>("Textures/missing"));

        EngineObject.DestroyNow(t);
        var again = BuiltInResources.Load<Texture>("Textures/splash");
        Assert.NotSame(t, again);
        Assert.True(Alive.Is(again));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Textures/../../secret")]
    [InlineData("/etc/passwd")]
    public void PathsOutsideTheFolderAreRefused(string path)
    {
        Assert.Null(BuiltInResources.Load<TextAsset>(path));
        Assert.False(BuiltInResources.Exists(path));
    }

    [Fact]
    public void ReadsMaterialsTemplatesAndSounds()
    {
        var m = BuiltInResources.Load<Material>("Materials/glow")!;
        Assert.Equal(("Effects/Glow", 3200, 0.25f), (m.ShaderName, m.RenderQueue, m.GetFloat("_Area")));
        Assert.Same(BuiltInResources.Load<Texture>("Textures/splash"), m.MainTexture);

        var box = BuiltInResources.Load<Template>("Prefabs/Box")!;
        Assert.True(box.Root.IsTemplate);
        var copy = box.Instantiate();
        Assert.NotNull(copy.FindChild("Lid"));

        Assert.Equal(0.1f, BuiltInResources.Load<AudioClip>("Sounds/click")!.Length, 4);
        Assert.Equal(2, BuiltInResources.LoadAll<TextAsset>("Config").Count);
    }

    [Fact]
    public void AsyncLoadCompletesInTheNextFrame()
    {
        var op = BuiltInResources.LoadAsync<Texture>("Textures/splash");
        Assert.False(op.IsDone);
        World.Current.Step();
        Assert.True(op.IsDone);
        Assert.IsType<Texture>(op.Asset);
        var missing = BuiltInResources.LoadAsync<Texture>("nope");
        World.Current.Step();
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }
}
