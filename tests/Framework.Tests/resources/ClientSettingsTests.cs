using Core;

namespace Framework.Tests.Resources;

public class ClientSettingsTests : IDisposable
{
    private readonly TempFolder _dir = new("cs");

    public void Dispose()
    {
        ClientSettings.DataFolder = null;
        _dir.Dispose();
    }

    [Fact]
    public void DataFolderFileOverridesAndNestedKeysFlatten()
    {
        File.WriteAllText(_dir["client.json"],
            "{ \"assets\": { \"bundleXorKey\": \"abcdefg=\", \"n\": 3 }, \"flag\": true }");
        ClientSettings.DataFolder = _dir.Path;
        Assert.Equal("abcdefg=", ClientSettings.Get("assets.bundleXorKey", "qdzrwe=="));
        Assert.Equal(3, ClientSettings.GetInt("assets.n", 0));
        Assert.True(ClientSettings.GetBool("flag", false));
        Assert.Equal("dflt", ClientSettings.Get("missing", "dflt"));
    }

    [Fact]
    public void BrokenFileLeavesDefaults()
    {
        File.WriteAllText(_dir["client.json"], "{ not json");
        ClientSettings.DataFolder = _dir.Path;
        Assert.Equal("qdzrwe==", ClientSettings.Get("assets.bundleXorKey", "qdzrwe=="));
    }
}
