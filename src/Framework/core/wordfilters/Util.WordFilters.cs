using Common.Utils;

/// <summary>The scripts' word-filter operations: numbered forbidden-word filters and the one sensitive-word filter.</summary>
public partial class Util
{
    /// <summary>The forbidden-word filters, addressed by index from 0.</summary>
    public static readonly List<ForbidString> forbidList = new();

    /// <summary>The shared sensitive-word filter, made on first use.</summary>
    public static SensitiveString? sensitiveStr;

    /// <summary>Requests <paramref name="url"/> for filter <paramref name="index"/>; an index with no filter appends a new one (its index is the old count).</summary>
    public static void ReqForbidConfig(string url, int index)
    {
        if (index >= 0 && index < forbidList.Count)
        {
            forbidList[index].ReqForbidConfig(url);
            return;
        }
        var filter = new ForbidString();
        forbidList.Add(filter);
        filter.ReqForbidConfig(url);
    }

    public static bool IsForbidConfigInit(int index) => ForbidAt(index)?.IsForbidConfigInit() ?? false;

    public static bool IsStringForbid(string str, int index) => ForbidAt(index)?.IsForbid(str) ?? false;

    public static void ReqSensitiveConfig(string url) => (sensitiveStr ??= new SensitiveString()).ReqSensitiveConfig(url);

    public static bool InitSensitiveString(string text) => (sensitiveStr ??= new SensitiveString()).InitSensitiveString(text);

    public static bool IsSensitiveConfigInit() => sensitiveStr?.IsSensitiveConfigInit() ?? false;

    public static string ReplaceSensitiveString(string str) => sensitiveStr == null ? str : sensitiveStr.Replace(str);

    private static ForbidString? ForbidAt(int index) => index >= 0 && index < forbidList.Count ? forbidList[index] : null;

    /// <summary>Forgets every word filter (tests).</summary>
    internal static void ResetWordFiltersForTests()
    {
        forbidList.Clear();
        sensitiveStr = null;
    }
}
