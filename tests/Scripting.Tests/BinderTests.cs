using System.Text;
using Scripting.Tests.Samples;

namespace Scripting.Tests;

public class BinderTests : StateTestBase
{
    public BinderTests()
    {
        Square.Made = 0;
        Square.ResetTicked();
        ObjectLiveness.IsDestroyed = o => o is Square { Destroyed: true };
        State.Binder.Bind(new SquareBinding());
    }

    public override void Dispose()
    {
        ObjectLiveness.IsDestroyed = null;
        base.Dispose();
    }

    [Theory]
    [InlineData("return Test.Square.Round(2.345, 2)", 2.35)]
    [InlineData("return Test.Square.New(3):Area()", 9.0)]
    [InlineData("return Test.Square(4).Side", 4.0)]
    [InlineData("return Test.Square().Side", 1.0)]
    [InlineData("local s = Test.Square(2) s.Side = 5 return s.Side", 5.0)]
    [InlineData("return Test.Square(2).Double", 4.0)]
    [InlineData("return Test.Square.Big(1099511627776)", 1099511627777.0)]
    [InlineData("return Test.Square.Half(3)", 1.5)]
    [InlineData("return Test.Square.Round(7.9, 0.9)", 8.0)]
    [InlineData("return Test.Square.Counted()", 7.0)]
    [InlineData("return Test.Mood.Angry", 7.0)]
    [InlineData("return Test.Square.Next(Test.Mood.Calm)", 3.0)]
    [InlineData("return Test.Square.Next('Happy')", 7.0)]
    public void NumbersEnumsAndMembersConvert(string code, double expected) => Assert.Equal(expected, (double)Eval(code)!, 9);

    [Theory]
    [InlineData("return Test.Square.Kind(3)", "int:3")]
    [InlineData("return Test.Square.Kind('x')", "string:x")]
    [InlineData("return Test.Square.Kind(true)", "bool:True")]
    [InlineData("return Test.Square.Kind(Test.Square(6))", "square:6")]
    [InlineData("return Test.Square.Kind(1, 2)", "two:3")]
    [InlineData("return Test.Square.Kind('12')", "string:12")]
    [InlineData("return Test.Square.Pick(3) .. Test.Square.Pick(3.0) .. Test.Square.Pick(2.5)", "intintdouble")]
    [InlineData("return Test.Square(2):Describe('my ')", "my shape")]
    [InlineData("local s = Test.Square(2) s.Name = 'box' return s:Describe('')", "box")]
    [InlineData("return Test.Square.Echo(nil) == nil and 'nil' or 'set'", "nil")]
    [InlineData("return Test.Square.Join({'a', 'b', 'c'})", "a+b+c")]
    [InlineData("local t = Test.Square.Upper({'a', 'b'}) return t[1] .. t[2] .. #t", "AB2")]
    [InlineData("local t = Test.Square.Doubled({1, 2, 3}) return table.concat(t, ',')", "2,4,6")]
    [InlineData("local w, r = Test.Square.Split(3.25) return w .. '|' .. r", "3|0.25")]
    [InlineData("return Test.Square.Identity('s') .. Test.Square.Identity(2)", "s2")]
    [InlineData("return tostring(Test.Square.Identity({}) ~= nil)", "true")]
    public void OverloadsAndConversionsPickTheRightForm(string code, string expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void ByteArraysKeepEmbeddedZeros()
    {
        var r = State.Execute("local s = Test.Square.Reverse('a\\0b\\0\\255') return s, #s");
        Assert.NotNull(r);
        Assert.Equal(5.0, r![1]);
        Assert.Equal("\uFFFD\0b\0a", r[0]);
        Assert.Equal("yes", Eval("return Test.Square.Reverse('a\\0b') == 'b\\0a' and 'yes' or 'no'"));
    }

    [Theory]
    [InlineData("Test.Square.Kind({})", "no overload of 'Test.Square.Kind' takes the arguments (table)")]
    [InlineData("Test.Square.Kind(1, 'x')", "no overload of 'Test.Square.Kind' takes the arguments (number, string)")]
    [InlineData("Test.Square.Round('a', 1)", "no overload of 'Test.Square.Round' takes the arguments (string, number)")]
    [InlineData("Test.Square(1).Describe(2)", "no overload of 'Test.Square.Describe' takes the arguments (number)")]
    [InlineData("Test.Square(1).Double = 3", "'Double' of Test.Square is read-only")]
    [InlineData("Test.Square(1).Nope = 3", "cannot set 'Nope': Test.Square has no such field or property")]
    [InlineData("Test.Square(1).Side = 'wide'", "'Test.Square.Side' cannot take a string value")]
    [InlineData("Test.Square.Fail('broken')", "InvalidOperationException: broken")]
    public void BadCallsRaiseLuaErrorsNamingTheMethod(string code, string message)
    {
        var r = State.Execute("local ok, e = pcall(function()\n" + code + "\nend) return ok, e", "@calls.lua");
        Assert.NotNull(r);
        Assert.Equal(false, r![0]);
        Assert.Contains(message, (string)r[1]!);
        if (!message.StartsWith("Invalid")) Assert.StartsWith("calls.lua:2:", (string)r[1]!);
    }

    [Fact]
    public void StaticMembersReadAndWrite()
    {
        Assert.Equal(2.0, Eval("Test.Square(1) Test.Square(2) return Test.Square.Made"));
        Eval("Test.Square.Made = 10");
        Assert.Equal(10, Square.Made);
        Assert.Equal(3.0, Eval("return Test.Square.Last.Side + 0 + (Test.Square(3) and 0)") is double ? Eval("return Test.Square.Last.Side") : null);
        var r = State.Execute("local ok, e = pcall(function() Test.Square.Last = 1 end) return e");
        Assert.Contains("read-only", (string)r![0]!);
        // Scripts may add their own helpers to class tables.
        Assert.Equal(5.0, Eval("function Test.Square.Helper() return 5 end return Test.Square.Helper()"));
    }

    [Fact]
    public void WrappersOfOneObjectAreEqualAndKeyTables()
    {
        Assert.Equal(true, Eval("local a = Test.Square(1) local t = {[a] = 1} return Test.Square.Last == a and rawequal(Test.Square.Last, a) and t[Test.Square.Last] == 1"));
        Assert.Equal(false, Eval("return Test.Square(1) == Test.Square(1)"));
    }

    [Fact]
    public void BaseClassMembersAreInherited()
    {
        Assert.Equal("shape", Eval("return Test.Square(1).Name"));
        Assert.Equal(4.0, Eval("local s = Test.Square(2) return Test.Shape.Area(s)"));
    }

    [Fact]
    public void DestroyedObjectsArriveAsNil()
    {
        Assert.Equal("nil|nil", Eval("local s = Test.Square(1) s:Destroy() return tostring(Test.Square.Last) .. '|' .. tostring(Test.Square.Identity(s))"));
        var r = State.Execute("local s = Test.Square(1) s:Destroy() return pcall(function() return s:Describe('x') end)");
        Assert.Equal(false, r![0]);
        Assert.Contains("(destroyed object, string)", (string)r[1]!);
    }

    [Fact]
    public void EventsTakeScriptHandlersAndLetThemGo()
    {
        Eval("""
            sq = Test.Square(1)
            seen = {}
            function onNotice(text, level) seen[#seen + 1] = text .. level end
            sq.Notice:Add(onNotice)
            sq.Notice = sq.Notice + function(text) seen[#seen + 1] = 'second ' .. text end
            """);
        Assert.Equal(2.0, Eval("return sq:Raise('hi', 2)"));
        Assert.Equal("hi2,second hi", Eval("return table.concat(seen, ',')"));
        Assert.Equal(true, Eval("return sq.Notice:Remove(onNotice)"));
        Assert.Equal(1.0, Eval("return sq:Raise('x', 1)"));
        Assert.Equal(false, Eval("return sq.Notice:Remove(onNotice)"));

        Eval("ticks = 0 function onTick(n) ticks = ticks + n end Test.Square.Ticked:Add(onTick)");
        Square.Tick(5);
        Assert.Equal(5.0, Eval("return ticks"));
        Eval("Test.Square.Ticked:Remove(onTick)");
        Assert.Equal(0, Square.TickedCount);
    }

    [Fact]
    public void ClosingTheStateTakesItsHandlersOffEvents()
    {
        Eval("Test.Square.Ticked:Add(function() end) sq = Test.Square(1) sq.Notice:Add(function() end)");
        var sq = Square.Last!;
        Assert.Equal(1, Square.TickedCount);
        State.Dispose();
        Assert.Equal(0, Square.TickedCount);
        Assert.Equal(0, sq.Raise("after", 1));
    }

    [Fact]
    public void DelegatesBuiltFromScriptFunctions()
    {
        Eval("calls = 0 Test.Square.Store(function() calls = calls + 1 end) Test.Square.StoreFunc(function(n) return n * 3 end)");
        Square.Stored!();
        Square.Stored!();
        Assert.Equal(2.0, Eval("return calls"));
        Assert.Equal(21, Square.StoredFunc!(7));

        // A delegate type that scripts construct by name.
        Eval("got = '' handler = Test.NoticeHandler(function(t, l) got = t .. l end) sq = Test.Square(1) sq.Notice:Add(function(t, l) handler_called = true end)");
        Assert.Equal("userdata", Eval("return type(handler)"));
    }

    [Fact]
    public void DelegateWhoseStateClosedIsLoggedNotACrash()
    {
        Eval("Test.Square.Store(function() end) Test.Square.StoreFunc(function(n) return n end)");
        State.Dispose();
        Square.Stored!();
        Square.Stored!();
        Assert.Equal(0, Square.StoredFunc!(4));
        Assert.Equal(2, Log.Lines.Count(l => l.Text.Contains("state was closed")));
    }

    [Fact]
    public void ScriptErrorInADelegateIsLoggedWithTraceback()
    {
        State.Execute("Test.Square.Store(function()\n  local x = nil\n  return x.field\nend)", "@handlers.lua");
        Square.Stored!();
        var line = Assert.Single(Log.Errors);
        Assert.Contains("handlers.lua:3:", line);
        Assert.Contains("stack traceback:", line);
    }
}

public class BinderLifetimeTests : StateTestBase
{
    public sealed record Blob(byte[] Data);

    public BinderLifetimeTests()
    {
        ScriptConverters.Register<Blob?>(
            (ScriptState s, IntPtr L, int i, bool lenient, out Blob? v) =>
            {
                bool ok = ScriptConverters.ReadBytes(L, i, out byte[]? b);
                v = b == null ? null : new Blob(b);
                return ok;
            },
            (s, L, v) => ScriptConverters.PushBytes(L, v?.Data));
        State.Binder.Bind(new SquareBinding());
        State.Binder.Class<BinderLifetimeTests>("Blobs")
            .Static("Make", (int n) => new Blob(new byte[n]))
            .Static("Size", (Blob? b) => b?.Data.Length ?? -1);
        State.Binder.Complete();
    }

    [Fact]
    public void CustomConversionsCarryByteStrings()
    {
        Assert.Equal("3|3|-1", Eval("local s = Blobs.Make(3) return type(s) == 'string' and (#s .. '|' .. Blobs.Size('a\\0b') .. '|' .. Blobs.Size(nil))"));
    }

    [Fact]
    public void CollectedWrappersFreeTheirObjects()
    {
        Eval("for i = 1, 200 do local s = Test.Square(i) end");
        Eval("collectgarbage() collectgarbage()");
        int kept = State.Objects.Count;
        Assert.True(kept <= 2, "objects still held: " + kept);
        Assert.Equal(5.0, Eval("keep = Test.Square(5) collectgarbage() return Test.Square.Last.Side"));
    }

    [Fact]
    public void BoundCallsWorkInsideCoroutines()
    {
        var r = State.Execute("""
            local co = coroutine.create(function(a)
              local x = Test.Square.Round(a, 1)
              local b = coroutine.yield(x)
              Test.Square.Kind({})
            end)
            local ok1, v = coroutine.resume(co, 1.26)
            local ok2, err = coroutine.resume(co, 0)
            return ok1, v, ok2, err
            """, "@co.lua");
        Assert.Equal(true, r![0]);
        Assert.Equal(1.3, (double)r[1]!, 9);
        Assert.Equal(false, r[2]);
        Assert.StartsWith("co.lua:4: no overload of 'Test.Square.Kind'", (string)r[3]!);
    }

    [Fact]
    public void RegistrationUnitsAreFoundByTheScan()
    {
        using var other = new ScriptState();
        other.OpenLibs();
        other.Binder.BindAll();
        Assert.NotNull(other.GetTable("Test.Square"));
        Assert.Equal(7.0, other.Execute("return Test.Mood.Angry")![0]);
    }
}

public class CallbackNestingTests : StateTestBase
{
    public CallbackNestingTests()
    {
        Square.ResetTicked();
        State.Binder.Bind(new SquareBinding());
    }

    [Fact]
    public void ScriptDelegateCalledFromInsideACoroutine()
    {
        var r = State.Execute("""
            local hits = 0
            Test.Square.Store(function() hits = hits + 1 end)
            local sq = Test.Square(1)
            sq.Notice:Add(function(t, l) Test.Square.Tick(l) end)
            Test.Square.Ticked:Add(function(n) hits = hits + n end)
            local co = coroutine.wrap(function() sq:Raise('x', 10) coroutine.yield() sq:Raise('y', 5) end)
            co() co()
            return hits
            """);
        Assert.Equal(15.0, r![0]);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ErrorInANestedHandlerIsLoggedAndTheOuterCallGoesOn()
    {
        var r = State.Execute("""
            local sq = Test.Square(1)
            sq.Notice:Add(function(t) error('handler broke: ' .. t) end)
            return sq:Raise('x', 1) + 1
            """, "@nest.lua");
        Assert.Equal(2.0, r![0]);
        var line = Assert.Single(Log.Errors);
        Assert.StartsWith("nest.lua:2: handler broke: x", line);
    }
}

public class InterfaceBindingTests : StateTestBase
{
    public interface ITicker { int Ticks { get; } }
    private sealed class Ticker : ITicker { public int Ticks => 4; }

    [Fact]
    public void ObjectsOfAnUnregisteredClassUseTheirInterfacesBinding()
    {
        State.Binder.Class<ITicker>("Probe.Ticker").Property("Ticks", t => t.Ticks).StaticProperty("Any", () => (ITicker)new Ticker());
        State.Binder.Complete();
        Assert.Equal(4.0, Eval("return Probe.Ticker.Any.Ticks"));
    }
}
