using System.Security.Cryptography;
using Core.Utilities;
using Runtime;

namespace Framework.Tests.Core;

public class OSUtilTests : IDisposable
{
    private readonly HeadlessHost _host = new(prefix: "osutil");

    public OSUtilTests() => KeySettings.ResetForTests();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Plain_files_round_trip_in_both_folders_and_are_replaced()
    {
        Assert.True(OSUtil.WriteCachFile("c.txt", "first", false));
        Assert.True(OSUtil.WriteCachFile("c.txt", "second", false));
        Assert.Equal("second", OSUtil.ReadCachFile("c.txt", false));
        Assert.True(OSUtil.WriteDataFile("sub/d.txt", "data 你好", false));
        Assert.Equal("data 你好", File.ReadAllText(Path.Combine(AppState.PersistentDataPath, "sub", "d.txt")));
        Assert.Equal("data 你好", OSUtil.ReadDataFile("sub/d.txt", false));
        Assert.Null(OSUtil.ReadCachFile("sub/d.txt", false)); // the other folder
        OSUtil.DelDataFile("sub/d.txt");
        Assert.Null(OSUtil.ReadDataFile("sub/d.txt", false));
    }

    [Fact]
    public void Enciphered_files_hold_the_aes_text_of_the_local_key()
    {
        Assert.True(OSUtil.WriteDataFile("e.txt", "hello world", true));
        // openssl enc -aes-256-ecb with the 32 letters of the default key, as Base64.
        Assert.Equal("BhcDzwxwXnhVMxteqx+MDg==", OSUtil.ReadDataFile("e.txt", false));
        Assert.Equal("hello world", OSUtil.ReadDataFile("e.txt", true));
    }

    [Fact]
    public void A_missing_file_with_encrypt_answers_none_and_plain_text_fails_in_the_cipher()
    {
        Assert.Null(OSUtil.ReadCachFile("missing.txt", true));
        OSUtil.WriteCachFile("plain.txt", "not enciphered", false);
        var e = Record.Exception(() => OSUtil.ReadCachFile("plain.txt", true));
        Assert.True(e is FormatException or CryptographicException);
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("a/../../escape.txt")]
    public void Names_that_leave_the_folder_are_refused(string name)
    {
        Assert.False(OSUtil.WriteDataFile(name, "x", false));
        Assert.False(OSUtil.WriteCachFile(name, "x", true));
        Assert.Null(OSUtil.ReadDataFile(name, false));
        OSUtil.DelCachFile(name);
        Assert.False(File.Exists(_host.Data["escape.txt"]));
    }
}
