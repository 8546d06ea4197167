using Core;
using Core.Utilities;

namespace Framework.Tests.Resources;

public class KeySettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "keys-" + Guid.NewGuid().ToString("N"));
    private readonly string? _oldData = ClientSettings.DataFolder;

    public KeySettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        ClientSettings.DataFolder = _oldData;
        KeySettings.ResetForTests();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Defaults_are_the_built_in_values()
    {
        KeySettings.ResetForTests();
        Assert.Equal("qdzrwe==", KeySettings.BundleXorKey);
        Assert.Equal("pk==", KeySettings.ScriptXorKey);
        Assert.Equal("BrimLatch", KeySettings.TextTableXorKey);
        Assert.Equal("Zr2LqWm8NcYpHd4sXe7TfA==", KeySettings.ScriptFileAesKey);
        Assert.Equal("mintCarpmintCarpmintCarpmintCarp", KeySettings.LocalFileKey);
    }

    [Fact]
    public void The_data_folder_file_overrides_and_keeps_the_rest()
    {
        File.WriteAllText(Path.Combine(_dir, "client.json"),
            "{ \"files\": { \"localKey\": \"0123456789abcdef\" }, \"text.tableXorKey\": \"Other\" }");
        ClientSettings.DataFolder = _dir;
        KeySettings.ResetForTests();
        Assert.Equal("0123456789abcdef", KeySettings.LocalFileKey);
        Assert.Equal("Other", KeySettings.TextTableXorKey);
        Assert.Equal("Zr2LqWm8NcYpHd4sXe7TfA==", KeySettings.ScriptFileAesKey);
    }
}
