using Core.Utilities;

namespace Framework.Tests.Resources;

public class KeySettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "keys-" + Guid.NewGuid().ToString("N"));

    public KeySettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        KeySettings.Reset();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Defaults_are_the_built_in_values()
    {
        KeySettings.Reset();
        Assert.Equal("qdzrwe==", KeySettings.BundleXorKey);
        Assert.Equal("pk==", KeySettings.ScriptXorKey);
        Assert.Equal("BrimLatch", KeySettings.TextTableXorKey);
        Assert.Equal("Zr2LqWm8NcYpHd4sXe7TfA==", KeySettings.ScriptFileAesKey);
        Assert.Equal("mintCarpmintCarpmintCarpmintCarp", KeySettings.LocalFileKey);
    }

    [Fact]
    public void Data_folder_file_overrides_nested_or_flat_and_keeps_the_rest()
    {
        File.WriteAllText(Path.Combine(_dir, "client.json"),
            "{ \"assets\": { \"scriptXorKey\": \"AQ==\" }, \"files.localKey\": \"0123456789abcdef\" }");
        Assert.True(KeySettings.LoadOverrides(_dir));
        Assert.Equal("AQ==", KeySettings.ScriptXorKey);
        Assert.Equal("0123456789abcdef", KeySettings.LocalFileKey);
        Assert.Equal("qdzrwe==", KeySettings.BundleXorKey);
    }

    [Fact]
    public void A_missing_or_broken_file_changes_nothing()
    {
        Assert.False(KeySettings.LoadOverrides(_dir));
        File.WriteAllText(Path.Combine(_dir, "client.json"), "{ broken");
        Assert.False(KeySettings.LoadOverrides(_dir));
        Assert.Equal("pk==", KeySettings.ScriptXorKey);
    }
}
