using Bindings;
using Scripting;

namespace Framework.Tests.Update;

public class FileToolBindingTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly ScriptState _state = new();

    public FileToolBindingTests()
    {
        _state.OpenLibs();
        _state.Binder.Bind(new FileToolBinding());
    }

    public void Dispose()
    {
        _state.Dispose();
        _tmp.Dispose();
    }

    private object?[] Run(string code)
    {
        var r = _state.Execute("local dir = ...\n" + code.Replace("$DIR", _tmp.Path.Replace("\\", "/")));
        Assert.NotNull(r);
        return r!;
    }

    [Fact]
    public void ScriptsWriteReadSearchAndCompressFiles()
    {
        var r = Run("""
            local F = Core.FileTool
            local d = "$DIR"
            assert(F.WriteAllText(d .. "/a/x.txt", "abc"))
            assert(F.WriteAllText(d .. "/a/x.txt", "d", true))
            local text = F.ReadAllText(d .. "/a/x.txt")
            local missing = F.ReadAllText(d .. "/none.txt")
            local files = F.GetAllFilePaths(d, "*.txt", System.IO.SearchOption.AllDirectories)
            F.Compress(d .. "/a/x.txt", d .. "/z/x.lzma")
            F.DeCompressedBytesAndSave(d .. "/z/x.lzma", d .. "/a/y.txt")
            return text, missing == nil, #files, F.ReadAllText(d .. "/a/y.txt"), F.GetFileSize(d .. "/none"), F.IsAbsolutePath("http://x")
            """);
        Assert.Equal("abcd", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(1L, Convert.ToInt64(r[2]));
        Assert.Equal("abcd", r[3]);
        Assert.Equal(0L, Convert.ToInt64(r[4]));
        Assert.Equal(true, r[5]);
    }

    [Fact]
    public void TreeFailuresReachTheScriptAsErrors()
    {
        var r = Run("""
            local ok, e = pcall(function() Core.FileTool.MoveFolderTo("$DIR/none", "$DIR/t") end)
            return ok, Core.FileTool.Copy("$DIR/none", "$DIR/t2", true), Core.FileTool.utf8 ~= nil
            """);
        Assert.Equal(false, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(true, r[2]);
    }
}
