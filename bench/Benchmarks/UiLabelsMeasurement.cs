using System.Diagnostics;
using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Benchmarks;

/// <summary>
/// A symbol label's update of a two-line text with four symbols, repeated, against a plain label's text change
/// with its layout (the anchor); the sprite objects made after the first update (should stay 0); and one
/// interval clip of a panel clipper over 50 renderers.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure ui-labels
/// </summary>
public static class UiLabelsMeasurement
{
    private const string Source = "#01# first line #02# of the chat\n#03# second line #04#";

    [Measurement("ui-labels")]
    public static int Run(string[] args)
    {
        var host = new UiTestHost();
        host.World.DrawBackEnd = null;
        var panel = host.AddPanel("Chat");
        var atlas = new SpriteAtlas("symbols", new UiTexture("symbols", 128, 64));
        foreach (var s in new[] { "01", "02", "03", "04" }) atlas.Add(new SpriteData { Name = s, Width = 32, Height = 32 });

        var label = host.AddWidget<Label>("Line", panel.Owner, 420, 60);
        label.Overflow = LabelOverflow.ClampContent;
        var symbols = label.Owner.AddComponent<SymbolLabel>();
        symbols.atlas = atlas;
        var plain = host.AddWidget<Label>("Plain", panel.Owner, 420, 60);
        plain.Overflow = LabelOverflow.ClampContent;
        host.Step();

        void Update() { label.Text = Source; symbols.UpdateLabel(); }
        Update();
        int spritesAfterFirst = host.World.FindComponents<SpriteWidget>().Count;
        bool flip = false;
        void Plain() { plain.Text = (flip = !flip) ? Source : Source + " "; _ = plain.ProcessedText; }

        const int n = 20_000;
        double symbolNs = Best(Update, n), plainNs = Best(Plain, n);
        host.Step();
        int spritesAfter = host.World.FindComponents<SpriteWidget>().Count;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Update();
        long perUpdate = (GC.GetAllocatedBytesForCurrentThread() - bytes) / 1000;

        Console.WriteLine($"symbol label update: {symbolNs / 1000:F2} us, plain text change + layout: {plainNs / 1000:F2} us, ratio {symbolNs / plainNs:F2} (at most 3)");
        Console.WriteLine($"sprite objects made after the first update: {spritesAfter - spritesAfterFirst}; bytes per update {perUpdate}");
        Console.WriteLine($"clipper interval clip over 50 renderers: {ClipperNs(host) / 1000:F2} us");
        return symbolNs / plainNs <= 3 && spritesAfter == spritesAfterFirst ? 0 : 1;
    }

    private static double Best(Action action, int n)
    {
        for (int i = 0; i < n / 10; i++) action();
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) action();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
        }
        return best;
    }

    private static double ClipperNs(UiTestHost host)
    {
        var o = new SceneObject("Clipped", host.World);
        o.SetActive(false);
        o.SetParent(host.RootObject, false);
        var panel = o.AddComponent<ClipPanel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 400, 300);
        for (int i = 0; i < 50; i++)
        {
            var fx = new SceneObject("fx" + i, host.World);
            fx.SetParent(o, false);
            fx.AddComponent<ParticleSystem>();
            fx.AddComponent<ParticleSystemRenderer>().Material = new Material("Particles/Additive");
        }
        var clipper = o.AddComponent<ParticleSystemClipper>();
        o.SetActive(true);
        host.Step();
        return Best(clipper.Clip, 2000);
    }
}
