namespace Client.Tests;

/// <summary>A window test that sends X test events: skipped, with the reason, without xvfb-run or xdotool.</summary>
public sealed class InputWindowFactAttribute : FactAttribute
{
    public InputWindowFactAttribute()
    {
        if (ClientProcess.XvfbRun == null || ClientProcess.XdoTool == null)
            Skip = "xvfb-run or xdotool not found: install xvfb, xauth and xdotool (scripts/test.sh does) to run the window input test";
    }
}
