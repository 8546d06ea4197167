using Core.Utilities;
using Runtime.Testing;
using Scripting;

namespace Framework.Tests.core;

/// <summary>The scripts' io and os reach the client's folders only, as a downloaded script would find them.</summary>
public sealed class ScriptSandboxTests : IDisposable
{
    private readonly TempFolder _data = new(), _resources = new(), _outside = new();
    private readonly Func<IReadOnlyList<string>> _roots = ScriptFileAccess.Roots, _writeRoots = ScriptFileAccess.WriteRoots;
    private readonly Func<string, bool, (string?, string?)> _paths = ScriptSandbox.Paths;
    private readonly Action _exit = ScriptSandbox.Exit;
    private readonly ScriptState _state = new();
    private int _exits;

    public ScriptSandboxTests()
    {
        ScriptFileAccess.Roots = () => new[] { _data.Path, _resources.Path };
        ScriptFileAccess.WriteRoots = () => new[] { _data.Path };
        ScriptSandbox.Paths = ScriptFileAccess.ForScript;
        ScriptSandbox.Exit = () => _exits++;
        _state.OpenLibs();
        File.WriteAllText(_outside["keep.txt"], "keep");
        File.WriteAllText(_resources["res.txt"], "built in");
    }

    public void Dispose()
    {
        _state.Dispose();
        ScriptFileAccess.Roots = _roots;
        ScriptFileAccess.WriteRoots = _writeRoots;
        ScriptSandbox.Paths = _paths;
        ScriptSandbox.Exit = _exit;
        _data.Dispose();
        _resources.Dispose();
        _outside.Dispose();
    }

    private object? Run(string code)
    {
        string Slash(string p) => p.Replace("\\", "/");
        var r = _state.Execute(code.Replace("$DATA", Slash(_data.Path)).Replace("$RES", Slash(_resources.Path)).Replace("$OUT", Slash(_outside.Path)));
        Assert.NotNull(r);
        return r!.Length > 0 ? r[0] : null;
    }

    [Theory]
    [InlineData("io.open('/etc/passwd')")]
    [InlineData("io.open('$OUT/keep.txt', 'r')")]
    [InlineData("io.open('$DATA/../' .. ('$OUT'):match('[^/]+$') .. '/keep.txt')")]
    [InlineData("io.open('../keep.txt')")]
    [InlineData("io.open('$OUT/new.txt', 'w')")]
    [InlineData("io.open('$OUT/keep.txt', 'a+')")]
    [InlineData("io.open('$RES/res.txt', 'w')")] // the built-in resources are read-only
    [InlineData("io.open('$DATA/x\\0.txt', 'w')")]
    [InlineData("os.remove('$OUT/keep.txt')")]
    [InlineData("os.remove('$RES/res.txt')")]
    [InlineData("os.rename('$OUT/keep.txt', '$DATA/stolen.txt')")]
    [InlineData("os.rename('$RES/res.txt', '$OUT/res.txt')")]
    public void AWayOutAnswersNilAndAReason(string call)
    {
        Assert.Equal("nil refused", Run($"local f, err = {call}\nreturn tostring(f) .. (err and (err:find('outside', 1, true) or err:find('NUL', 1, true)) and ' refused' or ' ?')"));
        Assert.Equal(new[] { "keep.txt" }, Directory.GetFileSystemEntries(_outside.Path).Select(Path.GetFileName));
        Assert.Equal("keep", File.ReadAllText(_outside["keep.txt"]));
        Assert.Equal("built in", File.ReadAllText(_resources["res.txt"]));
        Assert.Empty(Directory.GetFileSystemEntries(_data.Path));
    }

    [Theory]
    [InlineData("for l in io.lines('/etc/passwd') do end")]
    [InlineData("io.input('/etc/passwd')")]
    [InlineData("io.output('$OUT/out.txt')")]
    [InlineData("io.open({})")]
    [InlineData("os.execute('touch $OUT/x')")]
    [InlineData("io.popen('touch $OUT/x')")]
    [InlineData("os.tmpname()")]
    [InlineData("os.getenv('HOME')")]
    [InlineData("debug.getregistry()")]
    [InlineData("assert(load(string.dump(function() return 1 end)))")]
    public void AWayOutThatRaisesGivesAScriptError(string call)
    {
        Assert.Equal(false, Run($"return (pcall(function() {call} end))"));
        Assert.Equal(new[] { "keep.txt" }, Directory.GetFileSystemEntries(_outside.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void TheOriginalFunctionsStayOutOfReachOfTheDebugLibrary()
    {
        var r = Run("""
            local found = 0
            for _, f in ipairs({ io.open, io.lines, io.input, io.output, os.remove, os.rename, os.exit }) do
              for i = 1, 20 do if debug.getupvalue(f, i) ~= nil then found = found + 1 end end
            end
            local leaked = 0
            debug.sethook(function()
              local info = debug.getinfo(2, "S")
              if info and info.source == "=[binding]" then
                for i = 1, 10 do if debug.getlocal(2, i) ~= nil then leaked = leaked + 1 end end
              end
            end, "c")
            io.open('/etc/passwd')
            debug.sethook()
            return found .. "/" .. leaked
            """);
        Assert.Equal("0/0", r);
    }

    [Fact]
    public void InsideTheFoldersScriptsSeeNoDifference()
    {
        var r = Run("""
            local f = assert(io.open('$DATA/save.txt', 'w'))
            f:write('line 1\nline 2\n')
            f:close()
            local rel = assert(io.open('rel.txt', 'w')) -- a relative name lands in the data folder
            rel:write('r')
            rel:close()
            local n = 0
            for line in io.lines('save.txt') do n = n + 1 end
            assert(os.rename('$DATA/save.txt', 'moved.txt'))
            local res = assert(io.open('res.txt')):read('a') -- read-only resources are found by name
            local missing, err = io.open('none.txt')
            assert(os.remove('rel.txt'))
            io.output('$DATA/out.txt'); io.write('o'); io.close(); io.output(io.stdout)
            return table.concat({ n, res, tostring(missing), tostring(err ~= nil), assert(io.open('moved.txt')):read('a') }, '|')
            """);
        Assert.Equal("2|built in|nil|true|line 1\nline 2\n", r);
        Assert.Equal(new[] { "moved.txt", "out.txt" }, Directory.GetFiles(_data.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void SourceChunksStillLoadWithAndWithoutAnEnvironment()
    {
        Assert.Equal("3|7|ok", Run("""
            local env = { x = 7 }
            return table.concat({ load('return 1 + 2')(), load('return x', 'c', 't', env)(), loadstring('return "ok"')() }, '|')
            """));
        Assert.Equal("string", Run("return type(debug.traceback('x'))"));
    }

    [Fact]
    public void ExitAsksTheEngineToQuitInsteadOfEndingTheProcess()
    {
        Assert.Equal("after", Run("os.exit(3)\nreturn 'after'"));
        Assert.Equal(1, _exits);
    }
}
