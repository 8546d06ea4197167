using Core;

namespace Framework.Tests.Resources;

public class ClientSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cs-" + Guid.NewGuid().ToString("N"));

    public ClientSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        ClientSettings.DataFolder = null;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void DataFolderFileOverridesAndNestedKeysFlatten()
    {
        File.WriteAllText(Path.Combine(_dir, "client.json"),
            "{ \"assets\": { \"bundleXorKey\": \"abcdefg=\", \"n\": 3 }, \"flag\": true }");
        ClientSettings.DataFolder = _dir;
        Assert.Equal("abcdefg=", ClientSettings.Get("assets.bundleXorKey", "qdzrwe=="));
        Assert.Equal(3, ClientSettings.GetInt("assets.n", 0));
        Assert.True(ClientSettings.GetBool("flag", false));
        Assert.Equal("dflt", ClientSettings.Get("missing", "dflt"));
    }

    [Fact]
    public void BrokenFileLeavesDefaults()
    {
        File.WriteAllText(Path.Combine(_dir, "client.json"), "{ not json");
        ClientSettings.DataFolder = _dir;
        Assert.Equal("qdzrwe==", ClientSettings.Get("assets.bundleXorKey", "qdzrwe=="));
    }
}
