using System.Numerics;
using Runtime;
using Widgets;

/// <summary>Effect artists' window check; its only use from code is the developer button below.</summary>
public class Test_FX_windowbug : Component
{
    /// <summary>
    /// Draws a developer GUI button at <paramref name="pos"/>, greyed and unclickable when
    /// <paramref name="bEnable"/> is false (the GUI's previous enabled state is restored), and answers whether it was clicked.
    /// </summary>
    public static bool GUIButton1(DevGui.Rect pos, string content, bool bEnable)
    {
        bool was = DevGui.Enabled;
        DevGui.Enabled = bEnable && was;
        try { return DevGui.Button(pos, content); }
        finally { DevGui.Enabled = was; }
    }
}
