namespace Runtime.Tests;

public class DataFolderSeedingTests
{
    [Fact]
    public void A_new_data_folder_starts_with_the_shipped_packaged_assets_and_an_existing_one_is_kept()
    {
        using var install = new TempFolder();
        install.File("PackagedAssets/and/gui/panel.pkb", "shipped");
        using var data = new TempFolder();

        var fresh = new AppFolders("probe", install.Path);
        fresh.UseDataFolder(System.IO.Path.Combine(data.Path, "a"));
        Assert.Equal("shipped", File.ReadAllText(System.IO.Path.Combine(fresh.PackagedAssetsPath, "and/gui/panel.pkb")));

        data.File("b/PackagedAssets/and/own.pkb", "own");
        var laidOut = new AppFolders("probe", install.Path);
        laidOut.UseDataFolder(System.IO.Path.Combine(data.Path, "b"));
        Assert.True(File.Exists(System.IO.Path.Combine(laidOut.PackagedAssetsPath, "and/own.pkb")));
        Assert.False(File.Exists(System.IO.Path.Combine(laidOut.PackagedAssetsPath, "and/gui/panel.pkb")));
    }
}
