namespace Client.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, when xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (ClientProcess.XvfbRun == null)
            Skip = "xvfb-run not found: install xvfb and xauth (scripts/test.sh does) to run the window tests";
    }
}
