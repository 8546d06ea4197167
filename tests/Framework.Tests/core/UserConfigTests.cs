using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.Core;

/// <summary>The user settings file byte for byte, its damaged forms, and the stream beneath it.</summary>
public sealed class UserConfigTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public UserConfigTests() => UserConfig.ResetForTests();

    public void Dispose()
    {
        UserConfig.ResetForTests();
        _scope.Dispose();
    }

    private static string FilePath => AppState.PersistentDataPath + "/User/user_config.bytes";

    private static void WriteFile(string hex)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, Convert.FromHexString(hex));
    }

    private static string Hex(string text) => Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Saves_the_length_then_the_entries_and_a_new_instance_loads_them()
    {
        var c = UserConfig.GetInstance();
        c.SetConfig("a", "1");
        c.SetConfig("b", "2");
        c.SetConfig("a", "3");
        c.SetConfig("b", "2");
        c.Save();
        Assert.Equal("07000000" + Hex("a:3,b:2"), Convert.ToHexString(File.ReadAllBytes(FilePath)));
        Assert.False(File.Exists(FilePath + ".tmp"));

        UserConfig.ResetForTests();
        var again = UserConfig.GetInstance();
        Assert.Equal("3", again.GetValue("a"));
        Assert.Equal("", again.GetValue("missing"));
        Assert.Equal(new[] { "a", "b" }, again.configDic.Keys);
    }

    [Fact]
    public void A_shorter_save_leaves_no_older_tail()
    {
        var c = UserConfig.GetInstance();
        c.SetConfig("long", new string('x', 50));
        c.Save();
        c.configDic.Clear();
        c.SetConfig("s", "1");
        c.Save();
        Assert.Equal("03000000" + Hex("s:1"), Convert.ToHexString(File.ReadAllBytes(FilePath)));
    }

    public static TheoryData<string, string, string[], string?> Files => new()
    {
        { "missing file", "", [], null },
        { "shorter than 5 bytes", "0100", [], null },
        { "same key twice: first wins; a value with ':' is skipped", "12000000" + Hex("k:1,k:2,v:a:b,w:ok"), ["k=1", "w=ok"], null },
        { "old tail behind the text is ignored", "03000000" + Hex("s:1") + Hex(",old:tail"), ["s=1"], null },
        { "negative length", "FEFFFFFF" + Hex("a:1"), [], "damaged text length -2" },
        { "length beyond the file", "FFFFFF7F" + Hex("a:1"), [], "damaged text length 2147483647" },
        { "file cut short", "20000000" + Hex("a:1,b"), [], "damaged text length 32" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Loads_what_survives_of_a_stored_file(string what, string hex, string[] entries, string? logLine)
    {
        if (hex.Length > 0) WriteFile(hex);
        var c = UserConfig.GetInstance();
        Assert.True(entries.SequenceEqual(c.configDic.Select(kv => kv.Key + "=" + kv.Value)), what);
        if (logLine != null) Assert.Equal(1, _scope.Count(logLine));
        Assert.True(File.Exists(FilePath), "the first load creates the file");
    }

    [Theory]
    [InlineData("a,b", "1")]
    [InlineData("a:b", "1")]
    [InlineData("k", "1,2")]
    [InlineData("k", "x:y")]
    public void Entries_holding_a_separator_are_refused_with_a_log_line(string key, string value)
    {
        var c = UserConfig.GetInstance();
        c.SetConfig(key, value);
        Assert.Empty(c.configDic);
        c.configDic[key] = value; // straight into the map, as a script can
        c.SetConfig("ok", "1");
        c.Save();
        Assert.Equal("04000000" + Hex("ok:1"), Convert.ToHexString(File.ReadAllBytes(FilePath)));
        Assert.Equal(2, _scope.Count("refused the entry"));
    }

    [Fact]
    public void The_stream_reads_little_endian_values_only_where_they_fit()
    {
        using (var w = IOStream.OpenStream("/deep/er/s.bin", FileMode.Create)!)
        {
            w.WriteBool(true);
            w.WriteInt(-2);
            w.WriteFloat(1.5f);
            w.WriteString("é", true);
            w.WriteString("zz", false);
        }
        Assert.Equal(1, _scope.Count("CreateDirectory:"));
        Assert.Equal("01" + "FEFFFFFF" + "0000C03F" + "02000000C3A9" + "7A7A",
            Convert.ToHexString(File.ReadAllBytes(AppState.PersistentDataPath + "/deep/er/s.bin")));
        using var r = IOStream.OpenStream("/deep/er/s.bin", FileMode.Open)!;
        Assert.True(r.ReadBool());
        Assert.Equal(-2, r.ReadInt());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.Equal("é", r.ReadString());
        Assert.Equal("zz"u8.ToArray(), r.ReadAll());
        Assert.Equal(0, r.ReadInt()); // nothing left: 0 without reading

        File.WriteAllBytes(AppState.PersistentDataPath + "/four.bin", [5, 0, 0, 0]);
        using var four = IOStream.OpenStream("/four.bin", FileMode.Open)!;
        Assert.Equal(0, four.ReadInt()); // the file must be longer than the value
        Assert.Null(IOStream.OpenStream("/missing/none.bin", FileMode.Open));
        Assert.Equal(1, _scope.Count("openStream:/missing/none.bin failed! for "));
    }
}
