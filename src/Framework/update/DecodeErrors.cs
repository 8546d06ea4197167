namespace Core
{
    /// <summary>
    /// How the compression library's decoders fail on damaged input, so that callers can report it as
    /// <see cref="InvalidDataException"/>, the project's decode error, keeping the original as the inner one.
    /// Errors of the output (a full disk) are never among them and stay what they are.
    /// </summary>
    internal static class DecodeErrors
    {
        /// <summary>An index or a count taken from the data and never checked by the library.</summary>
        public static bool IsUncheckedData(Exception ex) =>
            ex is IndexOutOfRangeException or ArgumentException or OverflowException or InvalidCastException
                or DivideByZeroException or NullReferenceException;

        /// <summary>One of the library's own exception types.</summary>
        public static bool IsLibraryError(Exception ex) =>
            ex is not IOException && ex.GetType().Namespace?.StartsWith("SharpCompress", StringComparison.Ordinal) == true;

        public static InvalidDataException Damaged(string what, Exception ex) =>
            new(what + " is damaged: " + ex.GetType().Name + ": " + ex.Message, ex);
    }
}
