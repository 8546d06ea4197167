using Runtime;

namespace Runtime.Tests.Platform;

public class SettingsTests
{
    [Fact]
    public void SavedValuesSurviveARestartWithTheirTypes()
    {
        using var dir = new TempFolder();
        var s = new SettingsStore(dir.Path);
        s.SetInt("level", 7);
        s.SetFloat("volume", 0.25f);
        s.SetString("name", "勇者 \"x\"");
        s.SetFloat("odd", float.NaN);
        s.SetFloat("far", float.PositiveInfinity);
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        Assert.True(s.Save());
        Assert.False(File.Exists(s.FilePath + ".tmp"));

        var again = new SettingsStore(dir.Path);
        Assert.Equal(7, again.GetInt("level"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("勇者 \"x\"", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("far"));
        // A value has one type: other getters give their default.
        Assert.Equal(-1f, again.GetFloat("level", -1f));
        Assert.Equal("d", again.GetString("level", "d"));
        Assert.Equal(3, again.GetInt("missing", 3));
    }

    [Fact]
    public void ChangesNotSavedBeforeAKillAreLost()
    {
        using var dir = new TempFolder();
        var s = new SettingsStore(dir.Path);
        s.SetInt("a", 1);
        s.Save();
        s.SetInt("a", 2);
        s.SetString("b", "new");
        // The process dies here: a new store on the same folder sees only the saved state.
        var after = new SettingsStore(dir.Path);
        Assert.Equal(1, after.GetInt("a"));
        Assert.False(after.HasKey("b"));
    }

    [Fact]
    public async Task BackgroundSaveWritesTheValuesOfItsCallAndNeverOverwritesALaterSave()
    {
        using var dir = new TempFolder();
        var s = new SettingsStore(dir.Path);
        s.SetString("flag", "1.0.0");
        var first = s.SaveInBackground();
        s.SetString("flag", "2.0.0"); // after the copy: not part of that write
        Assert.True(await first.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("1.0.0", new SettingsStore(dir.Path).GetString("flag"));
        Assert.True(s.IsDirty);

        // However the pool thread is scheduled, the newest copy is the one left in the file.
        for (int i = 0; i < 20; i++)
        {
            s.SetInt("n", i);
            var early = s.SaveInBackground();
            s.SetInt("n", i + 100);
            Assert.True(s.Save());
            Assert.True(await early.WaitAsync(TimeSpan.FromSeconds(5)));
            Assert.Equal(i + 100, new SettingsStore(dir.Path).GetInt("n"));
        }
        Assert.False(File.Exists(s.FilePath + ".tmp"));
    }

    [Fact]
    public void DeleteAllIsWrittenOnlyOnSave()
    {
        using var dir = new TempFolder();
        var s = new SettingsStore(dir.Path);
        s.SetInt("a", 1);
        s.Save();
        s.DeleteAll();
        Assert.Equal(1, new SettingsStore(dir.Path).GetInt("a"));
        s.Save();
        Assert.False(new SettingsStore(dir.Path).HasKey("a"));
    }

    [Fact]
    public void CorruptFileStartsEmptyAndIsKeptAsideOnNextSave()
    {
        using var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, SettingsStore.FileName), "{ not json");
        var s = new SettingsStore(dir.Path);
        Assert.Empty(s.Keys);
        s.SetInt("a", 5);
        Assert.True(s.Save());
        Assert.True(File.Exists(Path.Combine(dir.Path, SettingsStore.FileName + ".bad")));
        Assert.Equal(5, new SettingsStore(dir.Path).GetInt("a"));
    }

    [Fact]
    public void QuitNoticeSavesTheApplicationStore()
    {
        using var dir = new TempFolder();
        World.StartFresh();
        Settings.Store = new SettingsStore(dir.Path);
        try
        {
            Settings.SetInt("k", 9);
            World.Current.SendQuit();
            Assert.Equal(9, new SettingsStore(dir.Path).GetInt("k"));
        }
        finally { Settings.Unload(); }
    }
}
