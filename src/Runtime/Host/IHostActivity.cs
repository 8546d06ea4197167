namespace Runtime;

/// <summary>
/// The phone's host activity: methods called by name with text, 32-bit integer and flag arguments. The answer
/// is whatever the host returns (null for none); <see cref="HostActivity"/> converts it to the caller's type.
/// An exception thrown by a call reaches the caller.
/// </summary>
public interface IHostActivity
{
    object? Invoke(string method, params object[] args);
}
