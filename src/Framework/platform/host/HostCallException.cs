namespace Core.Platform
{
    /// <summary>A host method that failed; it reaches the caller, as a failing call of the phone's host does.</summary>
    public sealed class HostCallException(string method, string message) : Exception("host call " + method + " failed: " + message)
    {
        public string Method { get; } = method;
    }
}
