using Runtime;
using Widgets.Input;

namespace Widgets.Tests;

/// <summary>The UI's keys come from the engine's input: a press, then again each time the held key's auto-repeat fires.</summary>
public class EngineUiInputTests
{
    [Fact]
    public void AHeldKeyCountsOnItsPressAndOnEachRepeat()
    {
        var world = World.StartFresh();
        var feed = ScriptedInput.Install();
        var ui = new EngineUiInput();
        InputFrame Held(params Key[] repeats)
        {
            var f = new InputFrame { KeysHeld = [Key.Backspace, Key.A] };
            foreach (var k in repeats) f.KeysRepeated.Add(k);
            return f;
        }
        feed.Enqueue(Held());                            // pressed
        feed.Enqueue(Held());                            // held, no repeat yet
        feed.Enqueue(Held(Key.Backspace));               // the repeat fired
        feed.Enqueue(new InputFrame { KeysRepeated = [Key.Left] }); // a repeat of a key not held is stale
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            world.Step();
            seen.Add(string.Join(",", ui.KeysPressed));
        }
        Assert.Equal(new[] { "Backspace", "", "Backspace", "" }, seen);
        Runtime.Input.Reset();
    }
}
