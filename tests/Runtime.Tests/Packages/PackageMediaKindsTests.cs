using System.Text;
using Runtime;
using Runtime.Tests.Assets;

namespace Runtime.Tests.Packages;

/// <summary>Shaders, sounds and fonts kept in a package come back with their kinds and as their asset types.</summary>
public sealed class PackageMediaKindsTests : IDisposable
{
    public PackageMediaKindsTests() => World.StartFresh();

    public void Dispose() => AssetPackage.UnloadAll(unloadLoadedAssets: true);

    [Fact]
    public void Shaders_sounds_and_fonts_round_trip_through_a_package()
    {
        byte[] font = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        byte[] bytes = PackageWriter.Write(new Dictionary<string, byte[]>
        {
            ["shaders/glow.shader"] = Encoding.UTF8.GetBytes("Shader \"Effects/PackGlow\"\n{ }\n"),
            ["sounds/click.wav"] = AssetTests.Wav(1, 8000, 8, 800),
            ["fonts/title.ttf"] = font,
        }, main: null, dependencies: []);

        var index = PackageReader.ReadIndex(PackageSource.FromMemory(bytes), "media")!;
        Assert.Equal(new[] { PackageEntryKind.Shader, PackageEntryKind.Sound, PackageEntryKind.Font }, index.Entries.Select(e => e.Kind));

        var p = AssetPackage.FromMemory(bytes, "media")!;
        Assert.Same(Shader.Find("Effects/PackGlow"), p.LoadAsset<Shader>("shaders/glow"));
        Assert.Equal(0.1f, p.LoadAsset<AudioClip>("click")!.Length, 4);
        Assert.Equal(font, p.LoadAsset<FontAsset>("fonts/title")!.FileBytes);
        Assert.Null(p.LoadAsset<Texture>("click")); // the kind must match
    }
}
