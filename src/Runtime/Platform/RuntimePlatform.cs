namespace Runtime;

/// <summary>What the client runs on. Desktop builds report their operating system; the phone values exist for the code paths that test them.</summary>
public enum RuntimePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
    IPhone,
}
