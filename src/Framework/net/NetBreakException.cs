namespace Common.Net
{
    /// <summary>
    /// Raised by the frame reader when the connection cannot go on (the server closed it, or a length field is
    /// out of bounds); the connection breaks with <see cref="Exception.Message"/> as its reason.
    /// </summary>
    public sealed class NetBreakException : Exception
    {
        public NetBreakException(string reason) : base(reason)
        {
        }
    }
}
