namespace Common.Utils
{
    /// <summary>
    /// Finds, for a text, the words of a list that can occur in it, in list order. Masking only turns letters
    /// into stars, so a word without a star can occur in a masked text only where it already occurred in the
    /// original; words are therefore looked up by their first two characters among the text's pairs, and
    /// words that hold a star (or are one character long) by their first character.
    /// </summary>
    internal sealed class WordIndex
    {
        private readonly Dictionary<int, int[]> _byPair = new();
        private readonly Dictionary<char, int[]> _byFirst = new();
        private readonly int[] _withStar;

        public int MaxLength { get; }

        public WordIndex(string[] words)
        {
            var pairs = new Dictionary<int, List<int>>();
            var firsts = new Dictionary<char, List<int>>();
            var stars = new List<int>();
            for (int i = 0; i < words.Length; i++)
            {
                string w = words[i];
                MaxLength = Math.Max(MaxLength, w.Length);
                if (w.Contains('*')) stars.Add(i);
                else if (w.Length == 1) Add(firsts, w[0], i);
                else Add(pairs, Pair(w[0], w[1]), i);
            }
            foreach (var (k, v) in pairs) _byPair[k] = v.ToArray();
            foreach (var (k, v) in firsts) _byFirst[k] = v.ToArray();
            _withStar = stars.ToArray();
        }

        private static int Pair(char a, char b) => (a << 16) | b;

        private static void Add<K>(Dictionary<K, List<int>> map, K key, int i) where K : notnull
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<int>();
            list.Add(i);
        }

        /// <summary>Indexes of the words worth trying on <paramref name="text"/>, ascending.</summary>
        public List<int> Candidates(string text)
        {
            var found = new HashSet<int>(_withStar);
            for (int p = 0; p < text.Length; p++)
            {
                if (_byFirst.TryGetValue(text[p], out var single)) found.UnionWith(single);
                if (p + 1 < text.Length && _byPair.TryGetValue(Pair(text[p], text[p + 1]), out var many)) found.UnionWith(many);
            }
            var list = new List<int>(found);
            list.Sort();
            return list;
        }
    }
}
