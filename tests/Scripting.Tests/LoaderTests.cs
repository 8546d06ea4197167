namespace Scripting.Tests;

public class LoaderTests : StateTestBase
{
    [Fact]
    public void RequireReadsThroughTheLoaderInBothForms()
    {
        Loader.Files["game/util/strings.lua"] = "local M = {} function M.shout(s) return s:upper() end return M";
        Assert.Equal("HI", Eval("return require('game.util.strings').shout('hi')"));
        Assert.Equal(true, Eval("return require('game/util/strings') ~= nil"));
        Assert.Equal(new[] { "game/util/strings.lua", "game/util/strings.lua" }, Loader.Asked);
        Assert.Equal(true, Eval("return package.loaded['game.util.strings'] == require('game.util.strings')"));
    }

    [Fact]
    public void MissingScriptGivesAnErrorNamingIt()
    {
        var r = State.Execute("return pcall(require, 'no.such.mod')");
        Assert.Equal(false, r![0]);
        Assert.Contains("module 'no.such.mod' not found", (string)r[1]!);
        Assert.Contains("no script 'no/such/mod.lua'", (string)r[1]!);

        Assert.False(State.DoFile("Missing.lua"));
        Assert.Contains(Log.Errors, e => e.Contains("Missing.lua"));
    }

    [Fact]
    public void DoFileAndLoadfileUseTheLoader()
    {
        Loader.Files["Main.lua"] = "\uFEFFran = (ran or 0) + 1";
        Loader.Files["Lib/x.lua"] = "return 9";
        Assert.True(State.DoFile("Main.lua"));
        Assert.True(State.DoFile("Main"));
        Assert.Equal(2.0, Eval("return ran"));
        Assert.Equal(9.0, Eval("return dofile('Lib/x.lua')"));
        Assert.Equal(true, Eval("local f, e = loadfile('nope.lua') return f == nil and e:find('nope.lua', 1, true) ~= nil"));
    }

    [Fact]
    public void SyntaxErrorInAFileIsLoggedWithItsName()
    {
        Loader.Files["Bad.lua"] = "local x = = 1";
        Assert.False(State.DoFile("Bad.lua"));
        Assert.Contains(Log.Errors, e => e.StartsWith("Bad.lua:1:"));
    }

    [Fact]
    public void ScriptErrorWhileRunningAFileCarriesItsTracebackLine()
    {
        Loader.Files["Err.lua"] = "local function f()\n  error('failed here')\nend\nf()";
        Assert.False(State.DoFile("Err.lua"));
        var line = Assert.Single(Log.Errors);
        Assert.StartsWith("Err.lua:2: failed here", line);
        Assert.Contains("Err.lua:4: in main chunk", line);
    }

    // A binary chunk as a script would meet it: dumped in the script, or shipped as a file.
    private const string Dumped = "local bin = string.dump(function() return 1 end) ";

    [Theory]
    [InlineData(Dumped + "return select(2, load(bin, '=blob'))")]
    [InlineData(Dumped + "return select(2, loadstring(bin, '=blob'))")]
    [InlineData(Dumped + "local n = 0 return select(2, load(function() n = n + 1 if n == 1 then return bin end end, '=blob'))")]
    [InlineData("return select(2, loadfile('blob.lua'))")]
    [InlineData("return select(2, pcall(dofile, 'blob.lua'))")]
    [InlineData("return select(2, pcall(require, 'blob'))")]
    public void BinaryChunksAreRefusedEverywhere(string code)
    {
        Loader.Files["blob.lua"] = "\u001bLJ\u0002\u0000return 1";
        string err = Assert.IsType<string>(Eval(code));
        Assert.Matches("blob(\\.lua)?: binary chunk refused", err);
    }

    [Fact]
    public void TextChunksStillLoadWithAnEnvironment()
    {
        Assert.Equal(7.0, Eval("return load('return x', '=t', 't', { x = 7 })()"));
        Assert.Equal(3.0, Eval("return loadstring('return 1 + 2')()"));
    }

    [Theory]
    [InlineData("return pcall(require, 'ffi')")]
    [InlineData("return package.loaded.ffi ~= nil or package.preload.ffi ~= nil, 'in the module tables'")]
    [InlineData("return debug.getregistry ~= nil, 'the registry'")]
    [InlineData("local _, t = debug.getupvalue(load, 1) return t ~= nil, 'the prelude loader\\'s insides'")]
    [InlineData("local _, f = debug.getupvalue(debug.getupvalue, 2) return f ~= nil, 'the raw debug functions'")]
    [InlineData("local u = require('jit.util') return (u.tracek or u.funck or u.tracemc or u.traceexitstub or u.ircalladdr) ~= nil")]
    [InlineData("return require('jit.util').funcinfo(math.max).addr ~= nil, 'native addresses'")]
    [InlineData("return jit.attach ~= nil, 'the trace hook'")]
    [InlineData("local b = require('string.buffer').new() b:put('x') return (b.ref or b.reserve or b.commit) ~= nil, 'raw pointers'")]
    public void ScriptsCannotReachTheFfi(string code)
    {
        var r = State.Execute(code);
        Assert.NotNull(r);
        Assert.Equal(false, r![0]);
    }

    [Fact]
    public void ScriptsKeepTheJitControlsTraceFiguresAndBuffers()
    {
        Assert.Equal(true, Eval("jit.off() local a = jit.status() jit.on() jit.flush() return a == false and jit.status() == true"));
        Assert.Equal(true, Eval("""
            local u = require('jit.util')
            local s = 0 for i = 1, 1000 do s = s + i end
            return u.traceinfo(1).nins > 0 and u.funcinfo(math.max).ffid ~= nil and u.funcinfo(u.funcinfo).source == '=[prelude]'
            """));
        Assert.Equal("a1 3", Eval("""
            local buffer = require('string.buffer')
            local b = buffer.new() b:put('a', 1)
            local t = buffer.decode(buffer.encode({ 1, 2, 3 }))
            return b:tostring() .. ' ' .. #t
            """));
    }
}
