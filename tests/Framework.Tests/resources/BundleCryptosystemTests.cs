using System.Security.Cryptography;
using System.Text;
using Core.Utilities;

namespace Framework.Tests.Resources;

public class BundleCryptosystemTests : IDisposable
{
    private readonly List<string> _alerts = new();
    private readonly List<string> _trace = new();

    public BundleCryptosystemTests()
    {
        KeySettings.ResetForTests();
        BundleCryptosystem.luaMd5OnlineValueList = null;
        global::Core.UpdateSeams.ShowQuitAlert = (title, text) => _alerts.Add(title + "|" + text);
        BundleCryptosystem.DebugGameFlow = _trace.Add;
    }

    public void Dispose()
    {
        global::Core.UpdateSeams.ShowQuitAlert = null;
        BundleCryptosystem.DebugGameFlow = null;
        BundleCryptosystem.luaMd5OnlineValueList = null;
        KeySettings.ResetForTests();
    }

    [Fact]
    public void Key_bytes_are_the_decoded_default_key_texts()
    {
        BundleCryptosystem.SetXXTeaKeyBytes();
        Assert.Equal("a9dcebc1", Convert.ToHexStringLower(BundleCryptosystem.keyBytes!));
        Assert.Equal(new byte[] { 0xA6 }, BundleCryptosystem.keyBytesSimple);
    }

    [Fact]
    public void A_main_key_text_that_is_not_base64_leaves_it_unset_and_keeps_the_script_key()
    {
        KeySettings.BundleXorKey = "abcdef1";
        BundleCryptosystem.SetXXTeaKeyBytes();
        Assert.Null(BundleCryptosystem.keyBytes);
        Assert.Equal(new byte[] { 0xA6 }, BundleCryptosystem.keyBytesSimple);
    }

    [Fact]
    public void Script_bytes_are_xored_with_the_one_byte_key_in_place()
    {
        byte[] lua = Encoding.ASCII.GetBytes("return 1");
        byte[]? same = BundleCryptosystem.ConfuseLuaFile(lua);
        Assert.Same(lua, same);
        Assert.All(lua.Zip(Encoding.ASCII.GetBytes("return 1")), p => Assert.Equal(p.Second ^ 0xA6, p.First));
        BundleCryptosystem.ConfuseLuaFile(lua);
        Assert.Equal("return 1", Encoding.ASCII.GetString(lua));
    }

    [Theory]
    [InlineData("true;aaa;bbb", true)]
    [InlineData("false", true)]
    [InlineData("TRUE;aaa", false)]
    [InlineData("", false)]
    [InlineData("aaa;true", false)]
    public void Digest_list_is_stored_only_with_an_exact_flag(string content, bool stored)
    {
        Assert.Equal(stored, BundleCryptosystem.SaveAppLuaMd5s(content));
        if (stored)
        {
            Assert.Equal(content.Split(';'), BundleCryptosystem.luaMd5OnlineValueList);
            Assert.Empty(_alerts);
        }
        else
        {
            Assert.Null(BundleCryptosystem.luaMd5OnlineValueList);
            Assert.Equal(new[] { "提示|Don't Get Code Value! [-50]" }, _alerts);
        }
    }

    [Fact]
    public void Digest_check_follows_the_flag()
    {
        Assert.False(BundleCryptosystem.CheckContainThisMD5("aaa"));
        Assert.Equal("CheckContainThisMD5 code is null", _trace[^1]);

        BundleCryptosystem.SaveAppLuaMd5s("true;aaa;bbb");
        Assert.True(BundleCryptosystem.CheckContainThisMD5("bbb"));
        Assert.False(BundleCryptosystem.CheckContainThisMD5("ccc"));
        Assert.False(BundleCryptosystem.CheckContainThisMD5("true")); // the flag is not a digest
        Assert.Contains("CheckContainThisMD5 code count=3 ; value=true", _trace);

        BundleCryptosystem.SaveAppLuaMd5s("false");
        Assert.True(BundleCryptosystem.CheckContainThisMD5("anything"));

        BundleCryptosystem.luaMd5OnlineValueList = new[] { "maybe" };
        Assert.False(BundleCryptosystem.CheckContainThisMD5("anything"));
        Assert.Equal("CheckContainThisMD5 code is null", _trace[^1]);
    }

    [Theory]
    // openssl enc -aes-128-cbc -K <decoded key> -iv <decoded key>
    [InlineData("print('hi')", "975b85a0ab553b41ffe3bd954f943e70")]
    [InlineData("function f() return 42 end -- a longer script text",
        "491e13fcda9047d57ecdaca3d081f93c840145b9fd2fc1d72e73e2f0710ad6543bac26ebb670d2e45a93ef97da877fcc75001efd285c05f250d98c92fa7b1de3")]
    public void Script_file_aes_matches_openssl_cbc_with_key_as_vector(string script, string cipherHex)
    {
        byte[] cipher = BundleCryptosystem.EncryptLuaFileByAES(Encoding.UTF8.GetBytes(script));
        Assert.Equal(cipherHex, Convert.ToHexStringLower(cipher));
        Assert.Equal(script, Encoding.UTF8.GetString(BundleCryptosystem.DecodeLuaFileByAES(cipher)));
    }

    [Fact]
    public void Damaged_script_cipher_fails_with_the_named_message()
    {
        byte[] cipher = Convert.FromHexString("975b85a0ab553b41ffe3bd954f943e71");
        var e = Assert.Throws<CryptographicException>(() => BundleCryptosystem.DecodeLuaFileByAES(cipher));
        Assert.StartsWith("DecodeLuaFile Failed! msg =", e.Message);
    }

    [Fact]
    public void Des_with_the_24_byte_key_text_can_only_fail_with_its_messages()
    {
        Assert.StartsWith("EncryptLuaFile Failed! msg =",
            Assert.Throws<CryptographicException>(() => BundleCryptosystem.EncryptLuaFile(new byte[8])).Message);
        Assert.StartsWith("DecodeLuaFile Failed! msg =",
            Assert.Throws<CryptographicException>(() => BundleCryptosystem.DecodeLuaFile(new byte[8])).Message);
    }

    [Fact]
    public void XORReverse_reverses_in_place()
    {
        byte[] a = { 1, 2, 3, 4, 5 };
        Assert.Same(a, BundleCryptosystem.XORReverse(a));
        Assert.Equal(new byte[] { 5, 4, 3, 2, 1 }, a);
        Assert.Empty(BundleCryptosystem.XORReverse(Array.Empty<byte>())!);
    }
}
