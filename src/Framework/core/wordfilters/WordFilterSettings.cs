using Core;

namespace Common.Utils
{
    /// <summary>Limits of the word filters, from the client settings ("wordFilter.matchTimeoutMs").</summary>
    public static class WordFilterSettings
    {
        public const int DefaultMatchTimeoutMs = 100;

        /// <summary>Longest time one downloaded rule may spend on one text before the match is given up.</summary>
        public static TimeSpan MatchTimeout =>
            TimeSpan.FromMilliseconds(Math.Max(1, ClientSettings.GetInt("wordFilter.matchTimeoutMs", DefaultMatchTimeoutMs)));
    }
}
