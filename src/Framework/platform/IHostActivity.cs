namespace Core.Platform
{
    /// <summary>
    /// The native host activity the client runs inside on a phone: methods called by name with text, 32-bit
    /// integer or flag arguments, answers converted to the caller's result type. An error raised by a call
    /// reaches the caller; nothing retries.
    /// </summary>
    public interface IHostActivity
    {
        void Call(string method, params object?[] args);

        /// <summary>Calls a method and converts its answer (text, int, bool, float or byte array).</summary>
        T? Call<T>(string method, params object?[] args);
    }
}
