using Bindings;
using Core.Utilities;
using Scripting;

namespace Framework.Tests.Update;

public class FileToolBindingTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly TempFolder _outside = new();
    private readonly ScriptState _state = new();
    private readonly Func<IReadOnlyList<string>> _roots = ScriptFileAccess.Roots, _writeRoots = ScriptFileAccess.WriteRoots;

    public FileToolBindingTests()
    {
        // The temporary folder plays the client's folders: scripts reach it and nothing else.
        ScriptFileAccess.Roots = ScriptFileAccess.WriteRoots = () => new[] { _tmp.Path };
        _state.OpenLibs();
        _state.Binder.Bind(new FileToolBinding());
    }

    public void Dispose()
    {
        _state.Dispose();
        ScriptFileAccess.Roots = _roots;
        ScriptFileAccess.WriteRoots = _writeRoots;
        _tmp.Dispose();
        _outside.Dispose();
    }

    private object?[] Run(string code)
    {
        var r = _state.Execute("local dir = ...\n" + code.Replace("$DIR", _tmp.Path.Replace("\\", "/")).Replace("$OUT", _outside.Path.Replace("\\", "/")));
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

    [Fact]
    public void PathsOutsideTheClientsFoldersAreRefusedAndLeaveTheMachineUnchanged()
    {
        File.WriteAllText(_outside["keep.txt"], "keep");
        File.WriteAllText(_tmp["in.txt"], "inside");
        var r = Run("""
            local F = Core.FileTool
            local function fails(f) return not pcall(f) end
            F.DeleteFile("$OUT/keep.txt")
            F.DeleteFile("$DIR/../" .. ("$OUT"):match("[^/]+$") .. "/keep.txt")
            return {
              F.ReadAllText("/etc/passwd") == nil,
              F.ReadBytesFromFile("$OUT/keep.txt") == nil,
              F.ReadAllText("../" .. "keep.txt") == nil,
              not F.IsExistFile("$OUT/keep.txt"),
              not F.WriteAllText("$OUT/new.txt", "x"),
              not F.WriteBytesToFile("$DIR/../new.bin", "x"),
              not F.Copy("$OUT/keep.txt", "$DIR/copy.txt", true),
              not F.Copy("$DIR/in.txt", "$OUT/copy.txt", true),
              not F.Move("$OUT/keep.txt", "$DIR/moved.txt"),
              F.GetFileContent("file://$OUT/keep.txt", "default") == "default",
              #F.GetAllFilePaths("$OUT", "*", System.IO.SearchOption.AllDirectories) == 0,
              #F.GetAllFilePaths("$DIR", "../*", System.IO.SearchOption.AllDirectories) == 0,
              fails(function() F.DeCompressedBytesAndSave("$DIR/in.txt", "$OUT/out.bin") end),
              fails(function() F.Compress("$OUT/keep.txt", "$DIR/k.lzma") end),
              fails(function() F.CopyFolderTo("$OUT", "$DIR/copied", true) end),
              fails(function() F.MoveFolderTo("$DIR", "$OUT/moved") end),
              fails(function() F.ReplaceExt("$DIR", "txt/../../*", "t") end),
              fails(function() F.ReplaceExt("$DIR", "txt", "t/../../../x") end),
              -- Inside, the same calls work as before.
              F.ReadAllText("$DIR/in.txt") == "inside" and F.ReadAllText("in.txt") == "inside",
              F.Copy("in.txt", "sub/copy.txt", true) and F.ReadAllText("$DIR/sub/copy.txt") == "inside",
            }
            """);
        var results = Assert.IsType<ScriptTable>(r[0]);
        Assert.Equal(20, results.Length);
        for (int i = 1; i <= results.Length; i++) Assert.True(Equals(results[i], true), "case " + i);
        Assert.Equal(new[] { "keep.txt" }, Directory.GetFileSystemEntries(_outside.Path).Select(Path.GetFileName));
        Assert.Equal("keep", File.ReadAllText(_outside["keep.txt"]));
    }
}
