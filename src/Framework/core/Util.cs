using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Core.Utilities;

/// <summary>
/// The scripts' utility library: conversions, time stamps, digests, the "__" settings keys, paths and
/// script folders, and helpers over scene objects and widgets.
/// </summary>
public class Util
{
    /// <summary>Registered script folders, each ending in "/".</summary>
    public static readonly List<string> luaPaths = new();

    /// <summary>Ticks of 1970-01-01 00:00:00 UTC, the epoch of <see cref="GetTime"/>.</summary>
    public static readonly long norTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    private static readonly Regex NotDigit = new("[^0-9]", RegexOptions.CultureInvariant);

    // ---- conversions and text ----

    /// <summary>Standard conversion: numbers round to the nearest integer, halves to even; texts parse as decimal.</summary>
    public static int Int(object o) => MathUtil.Int(o);

    /// <summary>The value as a float rounded to 2 decimals, halves to even.</summary>
    public static float Float(object o) => MathUtil.Float(o);

    /// <summary>
    /// The value's text form read as HEXADECIMAL: Long(10) is 16 and Long("ff") is 255. Odd, but scripts
    /// depend on it; <see cref="MathUtil.Long"/> is the decimal conversion.
    /// </summary>
    public static long Long(object o) => Convert.ToInt64(Convert.ToString(o, CultureInfo.InvariantCulture), 16);

    public static int Random(int min, int max) => MathUtil.Random(min, max);

    public static float Random(float min, float max) => MathUtil.Random(min, max);

    /// <summary>The text after the last "_", or the whole text.</summary>
    public static string Uid(string uid) => uid == null ? "" : uid.Substring(uid.LastIndexOf('_') + 1);

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, truncated.</summary>
    public static long GetTime() => (DateTime.UtcNow.Ticks - norTime) / TimeSpan.TicksPerMillisecond;

    /// <summary>Local time as "HH:MM:SS.mmm".</summary>
    public static string GetCurrTime()
    {
        DateTime now = DateTime.Now;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}.{3:D3}", now.Hour, now.Minute, now.Second, now.Millisecond);
    }

    public static string Encode(string message) => EncryptUtil.Encode(message);

    public static string Decode(string message) => EncryptUtil.Decode(message);

    public static bool IsNumeric(string? str) => EncryptUtil.IsNumeric(str);

    /// <summary>True when no character lies outside "0" to "9"; so the empty text is a number here.</summary>
    public static bool IsNumber(string? strNumber) => !NotDigit.IsMatch(strNumber ?? "");

    public static string HashToMD5Hex(string sourceStr) => EncryptUtil.HashToMD5Hex(sourceStr);

    public static string md5(string source) => EncryptUtil.md5(source);

    /// <summary>MD5 of the ASCII bytes (other characters count as "?"), upper-case hexadecimal.</summary>
    public static string Md5Sum(string input) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input ?? "")));

    /// <summary>MD5 of a file inside the client's folders; any failure raises "md5file() fail, error:" + cause.</summary>
    public static string md5file(string file) => EncryptUtil.md5file(file);

    public static bool CheckEnvironment() => true;

    public static void Vibrate() { }
}
