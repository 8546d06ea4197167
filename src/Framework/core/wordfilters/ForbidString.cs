using System.Text.RegularExpressions;
using Runtime;

namespace Common.Utils
{
    /// <summary>
    /// One forbidden-word filter: regular-expression rules downloaded as a list, asked whether a text is
    /// forbidden. The download is fetched by the engine's web fetch and polled by this tick until it is done.
    /// </summary>
    /// <remarks>
    /// The rules come from a server, so each is compiled with a match time-out: a rule that is not a valid
    /// expression is skipped with a log line (the others still apply), and a rule that runs out of time on a
    /// text counts that text as forbidden, so a slow rule can neither hang the client nor let a text through.
    /// </remarks>
    public class ForbidString : WordListFilter
    {
        /// <summary>The rules in list order; none until a list has loaded.</summary>
        public Regex[]? forbidArray;

        /// <summary>Starts the download of <paramref name="url"/> unless one is pending, and makes sure the filter is polled.</summary>
        public void ReqForbidConfig(string url)
        {
            Request(url);
        }

        public bool IsForbidConfigInit() => forbidArray != null;

        public bool IsForbid(string? str)
        {
            if (forbidArray == null || str == null) return false;
            foreach (var rule in forbidArray)
            {
                try
                {
                    if (rule.IsMatch(str)) return true;
                }
                catch (RegexMatchTimeoutException)
                {
                    Logger.LogWarning("ForbidString: rule '{0}' ran out of time; the text counts as forbidden", rule);
                    return true;
                }
            }
            return false;
        }

        /// <summary>Each rule's matches replaced by one "*" per match, rules in list order.</summary>
        public string Replace(string? str)
        {
            if (forbidArray == null || str == null) return str ?? "";
            foreach (var rule in forbidArray)
            {
                try
                {
                    str = rule.Replace(str, "*");
                }
                catch (RegexMatchTimeoutException)
                {
                    Logger.LogWarning("ForbidString: rule '{0}' ran out of time while replacing", rule);
                }
            }
            return str;
        }

        /// <summary>Each line's text after its first "," is one rule; lines without "," give none. Replaces the rules.</summary>
        protected override void Load(string text)
        {
            var rules = new List<Regex>();
            TimeSpan timeout = WordFilterSettings.MatchTimeout;
            foreach (string line in WordListText.Lines(text))
            {
                int comma = line.IndexOf(',');
                if (comma < 0) continue;
                string rule = line[(comma + 1)..];
                try
                {
                    rules.Add(new Regex(rule, RegexOptions.None, timeout));
                }
                catch (ArgumentException e)
                {
                    Logger.LogWarning("ForbidString: skipped rule '{0}': {1}", rule, e.Message);
                }
            }
            forbidArray = rules.ToArray();
        }
    }
}
