using Bindings;
using Core.Utilities;
using Scripting;

namespace Framework.Tests.Bindings;

/// <summary>Screenshots asked for by scripts land only inside the client's writable folders.</summary>
public sealed class ScreenBindingTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly ScriptState _state = new();
    private readonly Func<IReadOnlyList<string>> _roots = ScriptFileAccess.Roots, _writeRoots = ScriptFileAccess.WriteRoots;
    private readonly List<string> _asked = new();

    public ScreenBindingTests()
    {
        ScriptFileAccess.Roots = ScriptFileAccess.WriteRoots = () => new[] { _tmp.Path };
        Runtime.Screen.ScreenshotWriter = _asked.Add;
        _state.OpenLibs();
        _state.Binder.Bind(new ScreenBinding());
    }

    public void Dispose()
    {
        Runtime.Screen.ScreenshotWriter = null;
        _state.Dispose();
        ScriptFileAccess.Roots = _roots;
        ScriptFileAccess.WriteRoots = _writeRoots;
        _tmp.Dispose();
    }

    [Fact]
    public void ARelativeNameLandsInTheDataFolderAndAPathOutsideIsRefused()
    {
        var r = _state.Execute("""
            local S = Runtime.Screen
            return S.CaptureScreenshot("shot.png"), S.CaptureScreenshot("../../outside.png"), S.CaptureScreenshot("/etc/x.png")
            """)!;
        Assert.Equal(new object?[] { true, false, false }, r);
        Assert.Equal(new[] { Path.Combine(_tmp.Path, "shot.png") }, _asked);
    }

    [Fact]
    public void WithoutAWindowNothingIsAskedFor()
    {
        Runtime.Screen.ScreenshotWriter = null;
        Assert.Equal(new object?[] { false }, _state.Execute("return Runtime.Screen.CaptureScreenshot('shot.png')")!);
    }
}
