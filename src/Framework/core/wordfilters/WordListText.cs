namespace Common.Utils
{
    /// <summary>The line form of the downloaded word lists: split at every carriage return and line feed, empty lines dropped.</summary>
    public static class WordListText
    {
        private static readonly char[] Breaks = ['\r', '\n'];

        public static string[] Lines(string? text) =>
            (text ?? "").Split(Breaks, StringSplitOptions.RemoveEmptyEntries);
    }
}
