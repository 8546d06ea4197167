using Core;
using Core.Utilities;

namespace Framework.Tests.Resources;

public class KeySettingsTests : IDisposable
{
    private readonly TempFolder _dir = new("keys");
    private readonly string? _oldData = ClientSettings.DataFolder;

    public void Dispose()
    {
        ClientSettings.DataFolder = _oldData;
        KeySettings.ResetForTests();
        _dir.Dispose();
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
        File.WriteAllText(_dir["client.json"],
            "{ \"files\": { \"localKey\": \"0123456789abcdef\" }, \"text.tableXorKey\": \"Other\" }");
        ClientSettings.DataFolder = _dir.Path;
        KeySettings.ResetForTests();
        Assert.Equal("0123456789abcdef", KeySettings.LocalFileKey);
        Assert.Equal("Other", KeySettings.TextTableXorKey);
        Assert.Equal("Zr2LqWm8NcYpHd4sXe7TfA==", KeySettings.ScriptFileAesKey);
    }
}
