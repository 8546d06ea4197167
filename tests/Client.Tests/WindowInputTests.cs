namespace Client.Tests;

/// <summary>
/// The desktop back end's mouse and keyboard: X test events sent to the probe window under Xvfb reach the
/// engine's input (pointer position, button, wheel, key, typed text) and a resize reaches the screen size; the probe names the step that did not.
/// </summary>
public class WindowInputTests
{
    [InputWindowFact]
    public void MouseAndKeyboardEventsReachTheEngineInput()
    {
        var r = ClientProcess.RunProgram(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), ["--input"], window: true);
        Assert.True(r.ExitCode == 0, r.All);
        foreach (var step in new[] { "pointer moved", "button held", "button released", "wheel turned", "key held", "key released", "text typed", "window resized" })
            Assert.Contains(step + ": ok", r.Output);
    }
}
