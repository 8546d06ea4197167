using System.Diagnostics;
using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Benchmarks;

/// <summary>
/// The scratch card on a 512 x 512 texture shown 512 x 512: one pointer move of 100 pixels with the default
/// radius (a frame with the move less an idle frame), against a full-texture pixel copy as anchor; and the
/// completion share over the card. Medians of many runs.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure ui-scratch
/// </summary>
public static class UiScratchMeasurement
{
    private const int Size = 512, Runs = 400;

    [Measurement("ui-scratch")]
    public static int Run(string[] args)
    {
        EngineLog.Sink = null;
        var host = new UiTestHost();
        var source = new Texture(Size, Size, "card");
        source.Fill(new Color32(90, 120, 200, 255));
        var widget = host.AddWidget<TextureWidget>("card", host.RootObject, Size, Size, hitBox: true);
        widget.Texture = new UiTexture(source);
        var card = widget.Owner.AddComponent<UITexturePixelOp>();
        card.EndAlphaPerc = 2f; // never finishes: every release only measures
        host.Step();
        card.SetEnableOp(true);
        var tex = card.EditableTexture!;
        host.PointerDown(640 - 50, 360); host.Step();

        var move = new List<double>();
        var idle = new List<double>();
        int uploads = 0;
        for (int i = 0; i < Runs + 50; i++)
        {
            int before = tex.Version;
            long t0 = Stopwatch.GetTimestamp();
            host.PointerMove(i % 2 == 0 ? 100 : -100, 0);
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            uploads = tex.Version - before;
            host.Step();
            long t2 = Stopwatch.GetTimestamp();
            if (i < 50) continue;
            move.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds);
            idle.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds);
        }

        var copy = new List<double>();
        var dest = new Texture(Size, Size);
        for (int i = 0; i < Runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Array.Copy(tex.Pixels, dest.Pixels, tex.Pixels.Length);
            dest.Apply();
            copy.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }

        var share = new List<double>();
        for (int i = 0; i < Runs / 4; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            card.AlphaPercent(tex, 0.1f);
            share.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }

        double m = Median(move), id = Median(idle), c = Median(copy);
        Console.WriteLine($"move of 100 px, radius 25: frame {m:F1} us, idle frame {id:F1} us, move {m - id:F1} us; texture applies per move {uploads} (the back end uploads a changed texture once per drawn frame)");
        Console.WriteLine($"anchor: full 512 x 512 pixel copy {c:F1} us; move / copy {(m - id) / c:F2}");
        Console.WriteLine($"completion share over 512 x 512: {Median(share):F1} us");
        return 0;
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }
}
