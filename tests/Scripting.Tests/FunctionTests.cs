namespace Scripting.Tests;

public class FunctionTests : StateTestBase
{
    [Fact]
    public void CallsTakeAndAnswerAnyNumberOfValues()
    {
        State.DoString("function many(...) return select('#', ...), ... end function add(a, b) return a + b end");
        using var many = State.GetFunction("many")!;
        var r = many.Call(1, "two", null, true);
        Assert.Equal(new object?[] { 4.0, 1.0, "two", null, true }, r);
        using var add = State.GetFunction("add")!;
        Assert.Equal(5.5, add.Call<double, double, double>(2.5, 3));
        Assert.Equal(7, add.PCall<int, int, int>(3, 4));
        Assert.True(add.PInvoke(1, 2));
    }

    [Fact]
    public void UnprotectedCallThrowsScriptExceptionWithTraceback()
    {
        State.DoString("function boom()\n  error('bad thing')\nend", "@boom.lua");
        using var f = State.GetFunction("boom")!;
        var e = Assert.Throws<ScriptException>(() => f.Call());
        Assert.Equal("boom.lua:2: bad thing", e.Message);
        Assert.Contains("boom.lua:2: in function", e.LuaTraceback);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ProtectedCallLogsTheErrorWithFileLineAndTraceback()
    {
        State.DoString("local function inner() local t = nil return t.x end\nfunction outer() local v = inner() return v end", "@deep.lua");
        using var f = State.GetFunction("outer")!;
        Assert.Null(f.PCall());
        var line = Assert.Single(Log.Errors);
        Assert.StartsWith("deep.lua:1: attempt to index", line);
        Assert.Contains("stack traceback:", line);
        Assert.Contains("deep.lua:2:", line);
        Assert.True(State.IsAlive);
    }

    [Fact]
    public void DottedPathLookupAndOneLineForAMiss()
    {
        State.DoString("A = { B = { c = function(x) return x * 2 end } }");
        using (var f = State.GetFunction("A.B.c")!) Assert.Equal(8.0, f.Call<double, double>(4));
        int before = Log.Lines.Count;
        Assert.Null(State.GetFunction("A.B.missing"));
        Assert.Null(State.GetFunction("A.nope.c"));
        Assert.Null(State.GetFunction("A.B"));
        Assert.Equal(3, Log.Lines.Count - before);
        Assert.Contains("A.B.missing", Log.Lines[before].Text);
    }

    [Fact]
    public void ReleaseDuringItsOwnCallWaitsUntilItReturns()
    {
        ScriptFunction? self = null;
        State.Binder.Class<FunctionTests>("Probe").Static("ReleaseSelf", () => self!.Dispose());
        State.Binder.Complete();
        State.DoString("function f() Probe.ReleaseSelf() local t = {} for i = 1, 100 do t[i] = i end collectgarbage() return #t end");
        self = State.GetFunction("f")!;
        Assert.Equal(100, self.Call<int>());
        Assert.False(self.IsAlive);
        Assert.Equal(0, self.PCall<int>());
    }

    [Fact]
    public void ReferencesDieWithTheirState()
    {
        State.DoString("function f() return 1 end t = {}");
        var f = State.GetFunction("f")!;
        var t = State.GetTable("t")!;
        Assert.True(f.IsAlive && t.IsAlive);
        State.Dispose();
        Assert.False(f.IsAlive);
        Assert.False(t.IsAlive);
        Assert.Null(f.PCall());
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TablesAreIdentityKeys()
    {
        State.DoString("a = {} b = {} alias = a");
        var map = new Dictionary<ScriptTable, string> { [State.GetTable("a")!] = "a", [State.GetTable("b")!] = "b" };
        Assert.Equal("a", map[State.GetTable("alias")!]);
        Assert.NotEqual(State.GetTable("a"), State.GetTable("b"));
        var viaCall = (ScriptTable)State.Execute("return alias")![0]!;
        Assert.Equal("a", map[viaCall]);
    }

    [Fact]
    public void TableReadsAndWrites()
    {
        State.DoString("t = { 10, 20, name = 'x', inner = { 1 } }");
        var t = State.GetTable("t")!;
        Assert.Equal(2, t.Length);
        Assert.Equal(20.0, t[2]);
        Assert.Equal("x", t["name"]);
        t["name"] = "y";
        t[3] = 30;
        Assert.Equal("y|30", State.Execute("return t.name .. '|' .. t[3]")![0]);
        Assert.IsType<ScriptTable>(t["inner"]);
        Assert.Equal(5, t.Pairs().Count);
    }

    [Fact]
    public void DisposingTheStateFromInsideACallWaitsForTheCallToReturn()
    {
        State.Binder.Class<FunctionTests>("Probe").Static("Close", () => State.Dispose());
        State.Binder.Complete();
        State.DoString("function f() Probe.Close() return 5 end");
        using var f = State.GetFunction("f")!;
        Assert.Equal(5, f.Call<int>());
        Assert.False(State.IsAlive);
        Assert.False(f.IsAlive);
    }
}
