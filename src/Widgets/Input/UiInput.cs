namespace Widgets.Input;

/// <summary>The input source the event cameras and the developer GUI read; the client installs the desktop one.</summary>
public static class UiInput
{
    public static IUiInputSource Source { get; set; } = new EngineUiInput();
}
