using System.Text;
using Core.Utilities;

namespace Framework.Tests.Resources;

public class XXTeaTests
{
    // Vectors from an independent implementation of the standard algorithm (python3, length word appended).
    [Theory]
    [InlineData("68656c6c6f", "1234567890abcdef", "e06bc32f01cd870eacf1a00f")]
    [InlineData("0102030405", "qdzrwe==", "5fb843080c21938a51149e00")]
    [InlineData("54686520717569636b2062726f776e20666f78206a756d7073206f76657220746865206c617a7920646f67", "BrimLatch",
        "1e1d0557e0c7ebf6a4beede897ce66a80dc7db0e0319f091ed0a19550116e2256b189dfb5fabe85f8edfc39c6bc070b7")]
    public void Bytes_match_known_vectors_and_round_trip(string plainHex, string key, string cipherHex)
    {
        byte[] plain = Convert.FromHexString(plainHex);
        byte[] k = Encoding.UTF8.GetBytes(key);
        byte[]? cipher = XXTea.Encrypt(plain, k);
        Assert.Equal(cipherHex, Convert.ToHexStringLower(cipher!));
        Assert.Equal(plain, XXTea.Decrypt(cipher, k));
    }

    [Fact]
    public void Five_bytes_give_two_data_words_and_the_length_word()
    {
        byte[] key = Encoding.UTF8.GetBytes("k");
        byte[]? cipher = XXTea.Encrypt(new byte[] { 1, 2, 3, 4, 5 }, key);
        Assert.Equal(12, cipher!.Length);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, XXTea.Decrypt(cipher, key));
    }

    [Fact]
    public void Key_words_beyond_the_fourth_are_ignored_and_short_keys_zero_padded()
    {
        byte[] data = Encoding.UTF8.GetBytes("some data");
        Assert.Equal(XXTea.Encrypt(data, Encoding.UTF8.GetBytes("1234567890abcdef")),
            XXTea.Encrypt(data, Encoding.UTF8.GetBytes("1234567890abcdefEXTRA")));
        Assert.Equal(XXTea.Encrypt(data, new byte[] { 7 }), XXTea.Encrypt(data, new byte[] { 7, 0, 0, 0, 0, 0 }));
    }

    [Fact]
    public void Empty_input_answers_none()
    {
        Assert.Null(XXTea.Encrypt(Array.Empty<byte>(), new byte[4]));
        Assert.Null(XXTea.Decrypt(Array.Empty<byte>(), new byte[4]));
        Assert.Null(XXTea.Encrypt((byte[]?)null, new byte[4]));
        Assert.Null(XXTea.Encrypt("", "key"));
    }

    [Theory]
    [InlineData("e06bc32f01cd870eacf1a00e")] // last byte flipped: the length word no longer fits
    [InlineData("e06bc32f01cd870eacf1a0")]   // not whole words
    [InlineData("e06bc32f")]                 // a single word
    [InlineData("00000000000000000000000000000000")]
    public void A_damaged_cipher_text_answers_none_without_throwing(string hex)
    {
        Assert.Null(XXTea.Decrypt(Convert.FromHexString(hex), Encoding.UTF8.GetBytes("1234567890abcdef")));
    }

    [Fact]
    public void Text_form_matches_vector_and_round_trips()
    {
        // base64(xxtea(utf8(base64(utf8("你好, world"))), "BrimLatch")) computed outside.
        Assert.Equal("wIhSwZuWvvuXUV/wFraEHTVHy30I81xg", XXTea.Encrypt("你好, world", "BrimLatch"));
        Assert.Equal("你好, world", XXTea.Decrypt("wIhSwZuWvvuXUV/wFraEHTVHy30I81xg", "BrimLatch"));
        Assert.Null(XXTea.Decrypt("AAAAAAAAAAAAAAAA", "BrimLatch"));
    }

    [Fact]
    public void Base64_helpers_name_their_failure()
    {
        Assert.Equal("aGVsbG8gd29ybGQ=", XXTea.base64Encode("hello world"));
        Assert.Equal("你好", XXTea.base64Decode("5L2g5aW9"));
        var e = Assert.Throws<FormatException>(() => XXTea.base64Decode("not base64!"));
        Assert.StartsWith("Error in base64Decode", e.Message);
    }

    [Fact]
    public void Xor_is_in_place_repeating_and_its_own_inverse()
    {
        byte[] data = Encoding.ASCII.GetBytes("hello");
        byte[]? same = XXTea.EncryptXor(data, Encoding.ASCII.GetBytes("BrimLatch"));
        Assert.Same(data, same);
        // Key longer than the data: only its first bytes are used.
        Assert.Equal("2a17050123", Convert.ToHexStringLower(data));
        XXTea.DecryptXor(data, Encoding.ASCII.GetBytes("BrimLatch"));
        Assert.Equal("hello", Encoding.ASCII.GetString(data));

        // One-byte key ("pk==" decoded, 0xA6): every byte moves by the same value.
        byte[] bytes = { 0x00, 0x01, 0xff, 0x10 };
        XXTea.EncryptXor(bytes, Convert.FromBase64String("pk=="));
        Assert.Equal("a6a759b6", Convert.ToHexStringLower(bytes));
    }

    [Fact]
    public void Xor_of_empty_input_or_empty_key_answers_none()
    {
        Assert.Null(XXTea.EncryptXor(Array.Empty<byte>(), new byte[] { 1 }));
        Assert.Null(XXTea.EncryptXor(new byte[] { 1 }, Array.Empty<byte>()));
        Assert.Null(XXTea.EncryptXor("", "k"));
    }

    [Fact]
    public void Xor_text_form_round_trips_base64_text_as_the_text_table_uses_it()
    {
        // Text-table entry: Base64 of the XOR of the Base64 text of "第一" with "BrimLatch" (computed outside).
        string inner = Encoding.UTF8.GetString(Convert.FromBase64String("d0QQHnktHSI="));
        string? b64 = XXTea.DecryptXor(inner, "BrimLatch");
        Assert.Equal("56ys5LiA", b64);
        Assert.Equal("第一", Encoding.UTF8.GetString(Convert.FromBase64String(b64!)));
    }
}
