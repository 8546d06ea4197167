using System.Diagnostics;
using System.Text;
using Common.Utils;

namespace Benchmarks;

/// <summary>
/// Masking a 200-character chat line against 5,000 sensitive words: the filter's masking against a plain loop of
/// string.Replace over the words in list order (which defines the result), on the same texts; outputs must match.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure masking
/// </summary>
public static class MaskingMeasurements
{
    [Measurement("masking")]
    public static int Run(string[] args)
    {
        var random = new Random(11);
        // Words over a few hundred common letters (Chinese and Latin), as real word lists are.
        string letters = "的一是不了人我在有他这中大来上国个到说们为子和你地出道也时年得就那要下以生会自着去之过家学对可她里后小么心多天而能好都然没日于起还发成事只作当想看文无开手十用主行方又如前所本见经头面公同三已老从动两长知民样现分将外但身些与高意进把法此实回二理美点月明其种声全工己话儿者向情部正名定女问力机给等几很业最间新什打便位因重被走电四第门相次东政海口使教西再平真听世气信北少关并内加化由却代军产入先山五太水万市眼体别处总才场师书比住员九笑性通目华报立马命张活难神数件安表原车白应路期叫死常提感金何更反合放做系计或司利受光王果亲界及今京务制解各任至清物台象记边共风战干接它许八特觉望直服毛林题建南度统色字请交爱让认算论百吃义科怎元社术结六功指思非流每青管夫连远资队跟带花快条院变联言权往展该领传近留红治决周保达办运武半候七必城父强步完革深区即求品士转量空甚众技轻程告江语英基派满式李息写呢识极令黄德收脸钱党倒未持取设始版双历越史商千片容研像找友孩站广改议形委早房音火际则首单据导影失拿网香似斯专石若兵弟谁校读志飞观争究包组造落视济喜离虽坏兴善顺abcdefghijklmnopqrstuvwxyz";
        var words = new string[5000];
        for (int i = 0; i < words.Length; i++)
        {
            var w = new StringBuilder();
            int len = 2 + random.Next(4);
            for (int k = 0; k < len; k++) w.Append(letters[random.Next(letters.Length)]);
            words[i] = w.ToString();
        }
        var texts = new string[200];
        for (int t = 0; t < texts.Length; t++)
        {
            var s = new StringBuilder();
            while (s.Length < 200)
            {
                if (random.Next(8) == 0) s.Append(words[random.Next(words.Length)]);
                else s.Append(letters[random.Next(letters.Length)]);
            }
            texts[t] = s.ToString(0, 200);
        }

        var filter = new SensitiveString();
        filter.InitSensitiveString(string.Join("\n", words));
        TickManager.GetIns().UnRegister(filter);
        string[] stars = Enumerable.Range(0, 64).Select(n => new string('*', n)).ToArray();
        string Naive(string s)
        {
            foreach (var w in words) s = s.Replace(w, stars[w.Length]);
            return s;
        }

        int masked = 0;
        foreach (var t in texts)
        {
            string a = filter.Replace(t), b = Naive(t);
            if (a != b)
            {
                Console.WriteLine("MISMATCH on: " + t);
                return 1;
            }
            if (a != t) masked++;
        }

        // Interleaved rounds, best of each: a shared machine's noise hits both sides alike.
        double best = double.MaxValue, bestNaive = double.MaxValue;
        for (int round = 0; round < 7; round++)
        {
            best = Math.Min(best, PerText(texts, t => filter.Replace(t)));
            bestNaive = Math.Min(bestNaive, PerText(texts, Naive));
        }
        Console.WriteLine($"texts: {texts.Length} of 200 characters, {masked} with something masked; words: {words.Length}; outputs identical");
        Console.WriteLine($"filter masking: {best:F2} us/text");
        Console.WriteLine($"plain string.Replace loop: {bestNaive:F2} us/text ({bestNaive / best:F1}x the filter's time)");
        return best <= bestNaive ? 0 : 1;
    }

    private static double PerText(string[] texts, Func<string, string> mask)
    {
        int rounds = 0;
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 300)
        {
            foreach (var t in texts) mask(t);
            rounds++;
        }
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000 / (rounds * texts.Length);
    }
}
