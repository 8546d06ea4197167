using Core;
using Core.Platform;
using Core.Utilities;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.Platform;

/// <summary>Pictures saved under the configured root, the host's picture calls, and the native-image fall-backs.</summary>
public sealed class PhotoUtilTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly string _root;

    public PhotoUtilTests()
    {
        // The root is a setting: the phone's folder must never be touched by a test.
        string data = AppState.Folders.DataFolder!;
        _root = Path.Combine(data, "DCIM");
        File.WriteAllText(Path.Combine(data, ClientSettings.FileName),
            "{ \"photos\": { \"picturesRoot\": " + System.Text.Json.JsonSerializer.Serialize(_root) + " } }");
        ClientSettings.DataFolder = data;
        Assert.Equal(_root, PhotoSettings.PicturesRoot);
        GetObjectC_UI.ResetForTests();
    }

    public void Dispose()
    {
        GetObjectC_UI.ResetForTests();
        _scope.Dispose();
        ClientSettings.DataFolder = null;
    }

    [Fact]
    public void Saves_under_the_root_and_answers_the_path()
    {
        Assert.Equal(_root + "/shots/a.png", PhotoUtil.SaveToPictures("/shots", "a.png", [1, 2, 3]));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(_root, "shots", "a.png")));
        Assert.Equal(_root + "/x/y/b.png", PhotoUtil.SaveToPictures("/x/y", "b.png", []));
        Assert.Equal(_root + "/c.png", PhotoUtil.SaveToPictures("", "c.png", [4]));
        Assert.Equal(_root + "/bare/d.png", PhotoUtil.SaveToPictures("bare", "d.png", [5]));
        Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(Path.Combine(_root, "bare", "d.png")));
    }

    [Theory]
    [InlineData("/../out", "a.png", "a.pngfail  refused: folder contains '..'")]
    [InlineData("/shots", "../a.png", "../a.pngfail  refused: bad file name")]
    [InlineData("/shots", "sub/a.png", "sub/a.pngfail  refused: bad file name")]
    [InlineData("/shots", "", "fail  refused: bad file name")]
    public void Names_and_folders_from_scripts_stay_inside_the_root(string parent, string name, string answer)
    {
        Assert.Equal(answer, PhotoUtil.SaveToPictures(parent, name, [1]));
        Assert.False(Directory.Exists(Path.Combine(AppState.Folders.DataFolder!, "out")));
    }

    [Fact]
    public void A_failed_write_answers_the_path_with_the_failure_text()
    {
        Directory.CreateDirectory(Path.Combine(_root, "shots", "a.png")); // a folder where the file should go
        string answer = PhotoUtil.SaveToPictures("/shots", "a.png", [1]);
        Assert.StartsWith(_root + "/shots/a.png" + PhotoUtil.FailMark, answer);
        Assert.True(answer.Length > (_root + "/shots/a.png" + PhotoUtil.FailMark).Length, "the reason follows");
    }

    [Fact]
    public void Host_calls_go_to_the_current_activity_and_unknown_methods_are_refused()
    {
        Assert.False(PhotoUtil.NotifyAndroidPicture("/p.png", null), "without a host");
        var host = DesktopHostActivity.Install();
        Assert.True(PhotoUtil.NotifyAndroidPicture("/p.png", "ignored.Class"));
        Assert.True(PhotoUtil.CallActivityMethod("openUrl", "https://example.invalid/"));
        Assert.True(PhotoUtil.CallActivityMethod("formatDisk", "/"));
        Assert.Equal(new[] { "notifyPicturePath:/p.png", "openUrl:https://example.invalid/", "formatDisk:/" },
            host.Calls.Select(c => c.Method + ":" + string.Join(",", c.Args)));
        Assert.Equal(1, _scope.Count("refused unknown method formatDisk"));
    }

    [Fact]
    public void Native_queries_answer_their_fall_backs_and_a_texture_is_made_once_per_name()
    {
        var t = GetObjectC_UI.GetTexture2D("pay_bg");
        Assert.Same(t, GetObjectC_UI.GetTexture2D("pay_bg"));
        Assert.NotSame(t, GetObjectC_UI.GetTexture2D("other"));
        Assert.Equal((Screen.Width, Screen.Height), (t.Width, t.Height));
        Assert.Equal(new Color(1, 1, 1, 1), GetObjectC_UI.GetAdditionColor());
        Assert.Equal(("", "", "", 0), (GetObjectC_UI.GetDisplayName(), GetObjectC_UI.GetBundleVersion(), GetObjectC_UI.GetAppStorePayItemStr(), GetObjectC_UI.GetPayBGColorIndex()));
    }

    [Fact]
    public void Scripts_save_pictures_and_read_the_native_fall_backs()
    {
        using var lua = new Scripting.ScriptState();
        lua.OpenLibs();
        lua.Binder.Bind(new global::Bindings.PhotoUtilBinding());
        lua.Binder.Bind(new global::Bindings.GetObjectC_UIBinding());
        var r = lua.Execute("""
            local path = Core.Utilities.PhotoUtil.SaveToPictures("/lua", "p.bin", "\0\1\2")
            return path, GetObjectC_UI.GetTexture2D("n") == GetObjectC_UI.GetTexture2D("n"), GetObjectC_UI.GetDisplayName()
            """)!;
        Assert.Equal(new object?[] { _root + "/lua/p.bin", true, "" }, r);
        Assert.Equal(new byte[] { 0, 1, 2 }, File.ReadAllBytes(Path.Combine(_root, "lua", "p.bin")));
    }
}
