using Core;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.world.effects;

/// <summary>Screen fades at 0.1 s a frame: the quad each frame draws at its end, and when the callbacks run.</summary>
public sealed class ScreenEffectTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>The fade quads' alphas drawn at the end of the frame just run (the first vertex of each).</summary>
    private byte[] Alphas() => _scope.World.EndOfFrameItems.InDrawOrder().Select(i => i.Vertices[0].Color.A).ToArray();

    [Fact]
    public void Fade_climbs_holds_and_falls_with_the_callbacks_between_the_phases()
    {
        _scope.World.Step();
        double start = _scope.World.Time.SinceStart;
        double? middle = null, done = null;
        var alphas = new List<int>();
        ScreenEffect.instance.Fade(() => done = _scope.World.Time.SinceStart - start, () => middle = _scope.World.Time.SinceStart - start,
            new Color(0, 0, 0, 1), 0.5f, 0.5f, 1f);
        for (int i = 0; i < 30; i++)
        {
            _scope.World.Step();
            var a = Alphas();
            alphas.Add(a.Length == 0 ? -1 : a.Single());
            Assert.All(_scope.World.EndOfFrameItems.InDrawOrder(), q => Assert.Equal((0, 0, 0), (q.Vertices[0].Color.R, q.Vertices[0].Color.G, q.Vertices[0].Color.B)));
        }

        Assert.InRange(middle!.Value, 0.4, 0.65);
        Assert.InRange(done!.Value, 1.9, 2.25);
        int firstFull = alphas.IndexOf(255), lastFull = alphas.LastIndexOf(255);
        // Rising to full, a second of full black, falling to nothing, then no quad at all.
        Assert.InRange(firstFull, 2, 5);
        Assert.True(alphas.Take(firstFull).Zip(alphas.Skip(1).Take(firstFull)).All(p => p.First < p.Second));
        Assert.InRange(lastFull - firstFull, 9, 12);
        var falling = alphas.Skip(lastFull).TakeWhile(a => a >= 0).ToList();
        Assert.True(falling.Zip(falling.Skip(1)).All(p => p.First >= p.Second));
        Assert.InRange(falling.Count, 5, 7);
        Assert.Equal(0, falling[^1]);
        Assert.Equal(-1, alphas[^1]);
    }

    [Fact]
    public void Zero_times_call_both_callbacks_at_once_in_order()
    {
        var calls = new List<string>();
        ScreenEffect.instance.Fade(() => calls.Add("completed"), () => calls.Add("middle"), Color.Black, 0, 0, 0);
        Assert.Equal(new[] { "middle", "completed" }, calls);
        ScreenEffect.instance.Fade(null, null, Color.Black, -1, 0, -2);
        _scope.World.Step();
        Assert.Empty(Alphas());
    }

    [Fact]
    public void Without_a_fade_in_the_middle_runs_first_and_the_hold_shows_the_given_alpha()
    {
        bool middle = false;
        ScreenEffect.instance.Fade(null, () => middle = true, new Color(1, 1, 1, 0.5f), 0, 0, 0.5f);
        Assert.True(middle);
        _scope.World.Step();
        Assert.Equal(new byte[] { 128 }, Alphas());
    }

    [Fact]
    public void Failing_callback_is_logged_and_the_fade_goes_on()
    {
        bool done = false;
        ScreenEffect.instance.Fade(() => done = true, () => throw new InvalidOperationException("boom"), Color.Black, 0.1f, 0.1f, 0);
        for (int i = 0; i < 6; i++) _scope.World.Step();
        Assert.True(done);
        Assert.Contains(_scope.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("middle callback failed: boom"));
    }

    [Fact]
    public void Several_fades_draw_their_own_quads_on_one_kept_component()
    {
        var effect = ScreenEffect.instance;
        Assert.Same(effect, ScreenEffect.instance);
        Assert.Equal("ScreenEffect", effect.Owner.Name);
        Assert.True(effect.Owner.IsKeptAcrossLoads);
        effect.Fade(null, null, Color.Black, 1, 1, 0);
        effect.Fade(null, null, Color.Red, 1, 1, 0);
        _scope.World.Step();
        Assert.Equal(2, Alphas().Length);
        Assert.Equal(ScreenEffect.ShaderName, _scope.World.EndOfFrameItems.InDrawOrder().First().Material!.ShaderName);
    }

    [Fact]
    public void Scripts_start_a_fade_with_two_functions_a_colour_and_three_times()
    {
        using var lua = new Scripting.ScriptState();
        lua.OpenLibs();
        lua.Binder.Bind(new global::Bindings.ScreenEffectBinding());
        lua.Binder.Bind(new global::Bindings.ColorBinding());
        lua.Execute("""
            calls = {}
            Core.ScreenEffect.instance:Fade(function() calls[#calls + 1] = "done" end, function() calls[#calls + 1] = "middle" end,
                Runtime.Color(0, 0, 0, 1), 0, 0, 0.2)
            """);
        Assert.Equal(1.0, (double)lua.Execute("return #calls")![0]!);
        for (int i = 0; i < 4; i++) _scope.World.Step();
        Assert.Equal("done", lua.Execute("return calls[2]")![0]);
    }
}
