namespace Runtime;

/// <summary>Where input comes from: the window back end, or a scripted feed in tests.</summary>
public interface IInputSource
{
    /// <summary>The state for the frame that is starting.</summary>
    InputFrame Poll();
}
