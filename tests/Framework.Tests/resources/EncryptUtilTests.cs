using System.Security.Cryptography;
using Core.Utilities;

namespace Framework.Tests.Resources;

public class EncryptUtilTests : IDisposable
{
    private const string LocalKey = "mintCarpmintCarpmintCarpmintCarp";
    private readonly TempFolder _root = new("encutil");
    private readonly Func<IReadOnlyList<string>> _oldRoots = ScriptFileAccess.Roots;

    public EncryptUtilTests()
    {
        ScriptFileAccess.Roots = () => new[] { _root.Path };
    }

    public void Dispose()
    {
        ScriptFileAccess.Roots = _oldRoots;
        _root.Dispose();
    }

    [Theory]
    // openssl enc -aes-N-ecb -K <hex of the key text> | base64
    [InlineData("hello world", LocalKey, "BhcDzwxwXnhVMxteqx+MDg==")]
    [InlineData("你好, world! 0123456789abcdef", LocalKey, "Qzo2xX8ptkkDPZQMa0o31NT2mgSAuTPrue8ZhNdGudI=")]
    [InlineData("", LocalKey, "/oNN5zffjUvl/DJLiSZnaw==")]
    [InlineData("The quick brown fox", "0123456789abcdef", "COrscqJ3XopBLpJzH0pKLpyFwQQ+X4SkXvKXg+cTypM=")]
    [InlineData("The quick brown fox", "0123456789abcdef01234567", "YSNNxLCt7oa/JCDysctPi2FjkaPbQaG1BsYF+2956QI=")]
    public void Aes_ecb_matches_openssl_and_round_trips(string content, string key, string expected)
    {
        string cipher = EncryptUtil.Encrypt(content, key);
        Assert.Equal(expected, cipher);
        Assert.Equal(0, cipher.Length % 4);
        Assert.Equal(0, Convert.FromBase64String(cipher).Length % 16);
        Assert.Equal(content, EncryptUtil.Decipher(cipher, key));
    }

    [Fact]
    public void A_key_of_another_length_is_rejected_by_the_cipher()
    {
        Assert.ThrowsAny<CryptographicException>(() => EncryptUtil.Encrypt("x", "short"));
    }

    [Theory]
    [InlineData("BhcDzwxwXnhVMxteqx+NDg==")]  // block changed: the padding no longer checks
    [InlineData("hello world")]               // plain text, not Base64
    [InlineData("aGVsbG8=")]                  // Base64 of a length that is no whole block
    public void Deciphering_a_damaged_text_fails_with_the_cipher_error(string damaged)
    {
        var e = Record.Exception(() => EncryptUtil.Decipher(damaged, LocalKey));
        Assert.True(e is CryptographicException or FormatException, e?.GetType().Name);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("你好", "7eca689f0d3389d9dea66ae112e5cfd7")]
    [InlineData("hello world", "5eb63bbbe01eeed093cb22bb8f5acdc3")]
    public void Md5_of_texts_is_lower_case_hex_of_utf8(string text, string expected)
    {
        Assert.Equal(expected, EncryptUtil.md5(text));
        Assert.Equal(expected, EncryptUtil.HashToMD5Hex(text));
    }

    [Fact]
    public void Md5_of_a_file_inside_the_roots()
    {
        string file = _root["f.txt"];
        File.WriteAllText(file, "file body\nline 2\n");
        Assert.Equal("4325e309326c42e794125e0659beed27", EncryptUtil.md5file(file)); // md5sum
        Assert.Equal("4325e309326c42e794125e0659beed27", EncryptUtil.md5file("f.txt"));
    }

    [Theory]
    [InlineData("missing.txt")]
    [InlineData("../outside.txt")]
    [InlineData("/etc/hostname")]
    public void Md5_of_a_missing_or_outside_file_raises_the_named_error(string file)
    {
        var e = Assert.Throws<IOException>(() => EncryptUtil.md5file(file));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void Base64_of_utf8_text()
    {
        Assert.Equal("5L2g5aW9", EncryptUtil.Encode("你好"));
        Assert.Equal("hello world", EncryptUtil.Decode("aGVsbG8gd29ybGQ="));
        Assert.Throws<FormatException>(() => EncryptUtil.Decode("@@"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0123", true)]
    [InlineData("１２３", true)]   // full-width digits
    [InlineData("٣٤", true)]       // Arabic-Indic digits
    [InlineData("Ⅻ½", true)]       // numeric letter, fraction
    [InlineData("-1", false)]
    [InlineData("1.5", false)]
    [InlineData("12a", false)]
    public void IsNumeric_accepts_any_unicode_number_character(string? text, bool expected)
    {
        Assert.Equal(expected, EncryptUtil.IsNumeric(text));
    }
}
