using Runtime;

namespace Common.Utils
{
    /// <summary>
    /// The sensitive-word filter: plain words, each occurrence masked with as many stars as the word has
    /// characters, words in list order (later words see the text as masked by earlier ones). The list is
    /// downloaded with the engine's web fetch and polled by this tick, or loaded from text directly.
    /// </summary>
    public class SensitiveString : WordListFilter
    {
        /// <summary>The words in list order; none until a list has loaded.</summary>
        public string[]? strArray;

        /// <summary>Texts of 0, 1, 2 ... stars, indexed by their length.</summary>
        public string[] starArray = [];

        /// <summary>Entries of <see cref="starArray"/>; it grows to count × 2 + 1 when a longer word is met.</summary>
        public int starArrayCount = 32;

        private WordIndex? _index;

        public void ReqSensitiveConfig(string url)
        {
            Request(url);
        }

        public bool InitSensitiveString(string? text)
        {
            Load(text ?? "");
            return true;
        }

        public bool IsSensitiveConfigInit() => strArray != null;

        /// <summary>
        /// <paramref name="str"/> with every listed word masked. The result is that of replacing each word in list
        /// order; only words that can occur in the text are tried (see <see cref="WordIndex"/>).
        /// </summary>
        public string Replace(string? str)
        {
            if (strArray == null || str == null) return str ?? "";
            var index = _index ??= new WordIndex(strArray);
            while (index.MaxLength >= starArrayCount)
            {
                starArrayCount = starArrayCount * 2 + 1;
                BuildStars();
            }
            foreach (int i in index.Candidates(str))
            {
                string word = strArray[i];
                if (str.Contains(word, StringComparison.Ordinal)) str = str.Replace(word, starArray[word.Length], StringComparison.Ordinal);
            }
            return str;
        }

        protected override void Load(string text)
        {
            strArray = WordListText.Lines(text);
            _index = null;
            BuildStars();
        }

        private void BuildStars()
        {
            var stars = new string[starArrayCount];
            for (int i = 0; i < stars.Length; i++) stars[i] = new string('*', i);
            starArray = stars;
        }
    }
}
