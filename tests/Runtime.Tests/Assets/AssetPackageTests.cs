using System.Text;
using Runtime;

namespace Runtime.Tests.Assets;

public class AssetPackageTests : IDisposable
{
    public AssetPackageTests() => World.StartFresh();

    public void Dispose() => AssetPackage.UnloadAll(unloadLoadedAssets: true);

    private static byte[] Sample() => AssetPackageWriter.Write(new Dictionary<string, byte[]>
    {
        ["UI/Panel.template"] = Encoding.UTF8.GetBytes("""{ "name": "Panel", "components": [ { "type": "SpriteRenderer", "fields": { "_texture": { "asset": "UI/icon" } } } ] }"""),
        ["UI/icon.png"] = AssetTests.Png(4, 4, (_, _) => new Color32(9, 9, 9)),
        ["Text/hello.txt"] = Encoding.UTF8.GetBytes("你好"),
        ["Town.scene"] = Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Square" } ] }"""),
    }, main: "UI/Panel.template", dependencies: ["shared/atlas"]);

    [Fact]
    public void LoadsByPathOrBareNameAndResolvesReferencesInsideThePackage()
    {
        var p = AssetPackage.FromMemory(Sample(), "ui")!;
        Assert.Equal(new[] { "ui/panel", "ui/icon", "text/hello" }, p.AssetNames);
        Assert.Equal(new[] { "shared/atlas" }, p.Dependencies);
        Assert.True(p.IsScenePackage);
        var icon = p.LoadAsset<Texture>("ui/icon")!;
        Assert.Same(icon, p.LoadAsset<Texture>("ICON"));
        Assert.Equal("你好", p.LoadAsset<TextAsset>("hello")!.Text);
        var panel = Assert.IsType<Template>(p.MainAsset);
        Assert.Same(icon, panel.Root.GetComponent<SpriteRenderer>()!.Texture);
        Assert.Null(p.LoadAsset<Texture>("hello"));
        Assert.Equal(2, p.LoadAllAssets<Asset>().Count(a => a is Texture or TextAsset));
    }

    [Fact]
    public void UnloadWithAssetsDestroysWhatWasLoaded()
    {
        var p = AssetPackage.FromMemory(Sample())!;
        var keep = AssetPackage.FromMemory(Sample())!;
        var a = p.LoadAsset<Texture>("icon")!;
        var b = keep.LoadAsset<Texture>("icon")!;
        p.Unload(unloadLoadedAssets: true);
        keep.Unload(unloadLoadedAssets: false);
        Assert.False(Alive.Is(a));
        Assert.True(Alive.Is(b));
        Assert.Null(p.LoadAsset<Texture>("icon"));
        Assert.Empty(AssetPackage.AllOpen);
    }

    [Fact]
    public void OpensFromFilesAsynchronouslyAndLoadsScenesFromPackages()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "town.pkb");
        File.WriteAllBytes(path, Sample());
        var op = AssetPackage.OpenFileAsync(path);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < deadline) { World.Current.Step(); Thread.Sleep(2); }
        Assert.NotNull(op.Package);
        Assert.Equal("town", op.Package!.Name);
        Assert.True(Scenes.Load("Town"));
        Assert.NotNull(World.Current.Find("Square"));

        var asyncAsset = op.Package.LoadAssetAsync<TextAsset>("hello");
        World.Current.Step();
        Assert.Equal("你好", ((TextAsset)asyncAsset.Asset!).Text);
    }

    [Fact]
    public void CorruptOrMissingPackagesAreNullAndEscapingEntriesAreRefused()
    {
        Assert.Null(AssetPackage.FromMemory([1, 2, 3, 4]));
        Assert.Null(AssetPackage.OpenFile("/nonexistent/x.pkb"));

        // Escaping names never get into a package (the reader refuses them too, see the package reader tests).
        Assert.Throws<ArgumentException>(() => AssetPackageWriter.Write(new Dictionary<string, byte[]> { ["../evil.txt"] = "x"u8.ToArray() }));
    }
}
