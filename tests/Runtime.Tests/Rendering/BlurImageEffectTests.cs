using Runtime;

namespace Runtime.Tests.Rendering;

/// <summary>The shader-free blur: halving copies down, the same sizes back up, the pooled textures given back.</summary>
public class BlurImageEffectTests
{
    private readonly BlurImageEffect _blur;

    public BlurImageEffectTests()
    {
        World.StartFresh();
        _blur = new SceneObject("cam").AddComponent<BlurImageEffect>();
    }

    private static string Name(RenderTexture? t) => t == null ? "screen" : $"{t.Name} {t.Width}x{t.Height}";

    private static List<string> Blits() =>
        Graphics.BlitsThisFrame.Select(b => $"{Name(b.Source)} -> {Name(b.Destination)}").ToList();

    [Fact]
    public void Halves_down_each_level_then_comes_back_up_through_the_same_sizes_into_the_destination()
    {
        var source = new RenderTexture(360, 180, name: "picture");
        var target = new RenderTexture(360, 180, 16, "snapshot");
        _blur.ProcessImage(source, target);
        Assert.Equal(
        [
            "picture 360x180 -> temporary 180x90",
            "temporary 180x90 -> temporary 90x45",
            "temporary 90x45 -> temporary 45x22",
            "temporary 45x22 -> temporary 90x45",
            "temporary 90x45 -> temporary 180x90",
            "temporary 180x90 -> snapshot 360x180",
        ], Blits());
        Assert.All(Graphics.BlitsThisFrame, b => Assert.Equal(FilterMode.Bilinear, b.Source.Filter));
        // Every level went back to the pool.
        var again = Graphics.BlitsThisFrame.Skip(1).Take(3).Select(b => b.Source).ToList();
        var reused = new[] { RenderTexture.GetTemporary(180, 90, 0), RenderTexture.GetTemporary(90, 45, 0), RenderTexture.GetTemporary(45, 22, 0) };
        Assert.Equal(again, reused);
    }

    [Theory]
    [InlineData(0, 64, 64, new[] { "picture 64x64 -> screen" })]
    [InlineData(3, 3, 1, new[] { "picture 3x1 -> screen" })]
    [InlineData(20, 4, 4, new[] { "picture 4x4 -> temporary 2x2", "temporary 2x2 -> temporary 1x1", "temporary 1x1 -> temporary 2x2", "temporary 2x2 -> screen" })]
    public void Stops_halving_at_one_pixel_and_without_levels_copies_plainly(int levels, int w, int h, string[] expected)
    {
        _blur.Levels = levels;
        Assert.InRange(_blur.Levels, 0, BlurImageEffect.MaxLevels);
        _blur.ProcessImage(new RenderTexture(w, h, name: "picture"), null);
        Assert.Equal(expected, Blits());
    }
}
