using System.Numerics;

namespace Scripting.Tests;

/// <summary>A class whose members never call scripts, bound as leaves (so they take the fast path) and plainly.</summary>
public sealed class Meter
{
    public double Level { get; set; } = 1.5;
    public bool On { get; set; }
    public Meter? Next { get; set; }
    public static Meter Shared { get; } = new();
    public static int Made { get; set; }
    public Vector3 Spot { get; set; }
    public Runtime.Color Tint { get; set; } = new(1, 0.5f, 0.25f);
    public static Vector3 Mid(Vector3 a, Vector3 b) => (a + b) / 2;
    public double Weigh(string s) => Level * s.Length + (s.Length > 0 ? s[^1] : 0);

    public static double Add(double a, double b) => a + b;
    public static long Scale(int n, long k, float f) => (long)(n * k * f);
    public static bool Flip(bool b) => !b;
    public double Plus(double d) => Level + d;
    public Meter Link(Meter other) { Next = other; return other; }
    public static Meter Make() { Made++; return new Meter { Level = Made }; }
    public static Meter? Nothing() => null;
    public static double Boom(double d) => d > 0 ? throw new InvalidOperationException("meter broke at " + d) : d;
    public double Crack(double d) => d > 0 ? throw new InvalidOperationException("meter cracked at " + d) : Level + d;
    public static Action? Hook;
    public static double Noted;
    public static ScriptFunction? Callback;
    public static double CallsBack(double d) => Callback!.Call<double, double>(d);

    public static void Register(ScriptBinder b, string name, bool leaf)
    {
        var c = b.Class<Meter>(name)
            .Ctor(() => new Meter())
            .Property("Level", o => o.Level, (o, v) => o.Level = v)
            .Property("On", o => o.On, (o, v) => o.On = v)
            .Property("Next", o => o.Next, (o, v) => o.Next = v)
            .Property("Spot", o => o.Spot, (o, v) => o.Spot = v)
            .Property("Tint", o => o.Tint, (o, v) => o.Tint = v)
            .StaticProperty("Origin", () => new Vector3(1, 2, 3))
            .Static("Mid", (Vector3 a, Vector3 b) => Mid(a, b))
            .Method("Weigh", (Meter o, string s) => o.Weigh(s))
            .StaticProperty("Shared", () => Shared)
            .StaticProperty("Made", () => Made, v => Made = v)
            .Static("Add", (double x, double y) => Add(x, y))
            .Static("Scale", (int n, long k, float f) => Scale(n, k, f))
            .Static("Flip", (bool v) => Flip(v))
            .Method("Plus", (Meter o, double d) => o.Plus(d))
            .Method("Link", (Meter o, Meter other) => o.Link(other))
            .Static("Make", () => Make())
            .Static("Nothing", () => Nothing())
            .Static("Boom", (double d) => Boom(d))
            .Static("CallsBack", (double d) => CallsBack(d))
            .Method("Crack", (Meter o, double d) => o.Crack(d))
            // Never leaves: they run C# that may make states and scripts.
            .Static("Poke", () => Hook?.Invoke())
            .Static("Note", (double d) => Noted = d);
        if (leaf) c.Leaf("Crack", "Weigh", "Spot", "Tint", "Origin", "Mid", "Level", "On", "Next", "Shared", "Made", "Add", "Scale", "Flip", "Plus", "Link", "Make", "Nothing", "Boom", "CallsBack");
    }
}

public class FastPathTests : StateTestBase
{
    public FastPathTests()
    {
        Meter.Register(State.Binder, "Fast", leaf: true);
        State.Binder.Complete();
    }

    // Each case runs in a loop long enough for the JIT to compile it, then again with the JIT off.
    [Theory]
    [InlineData("return Fast.Add(i, 0.5)")]
    [InlineData("return Fast.Scale(i, 3, 0.5) + Fast.Scale(-7.9, 2, 1)")]
    [InlineData("return Fast.Flip(i % 2 == 0) and 1 or 0")]
    [InlineData("local m = Fast.New() m.Level = i return m.Level + m:Plus(1)")]
    [InlineData("local m = Fast.New() m.On = i % 3 == 0 return m.On and 1 or 0")]
    [InlineData("local a, b = Fast.New(), Fast.New() b.Level = i return a:Link(b) == b and a.Next.Level or -1")]
    [InlineData("return Fast.Shared == Fast.Shared and Fast.Shared.Level or -1")]
    [InlineData("Fast.Made = i return Fast.Made")]
    [InlineData("return Fast.Nothing() == nil and 1 or 0")]
    [InlineData("local m = Fast.Make() return m.Level > 0 and 1 or 0")]
    [InlineData("local m = Fast.New() m.Spot = Fast.Origin * i - Fast.Origin return m.Spot.x + m.Spot.Y * 10 + m.Spot.z * 100")]
    [InlineData("return Fast.Mid(Fast.Origin, Fast.Origin * i).z")]
    [InlineData("local m = Fast.New() return m:Weigh('ab') + m:Weigh('ab' .. (i % 3)) + m:Weigh('') + m:Weigh('中文' .. i)")]
    [InlineData("local m = Fast.New() m.Tint = m.Tint * (1 / i) return m.Tint.r + m.Tint.G + m.Tint.a")]
    public void ResultsAreEqualWithTheJitOnAndOff(string body)
    {
        string code = "local t = {} for i = 1, 300 do t[#t + 1] = (function() " + body + " end)() end return table.concat(t, ',')";
        long before = FastPath.Calls;
        string on = Assert.IsType<string>(Eval("jit.on() " + code));
        Assert.True(FastPath.Calls > before, "the fast path was not taken");
        string off = Assert.IsType<string>(Eval("jit.off() " + code));
        Eval("jit.on()");
        Assert.Equal(on, off);
    }

    [Fact]
    public void FastAndClassicPathsAgree()
    {
        const string probe = """
            local m = Fast.New() m.Level = 2.25 m.On = true
            m.Spot = Fast.Origin * 0.5
            return table.concat({ Fast.Add(1, 2), Fast.Scale(3, 4, 0.5), tostring(Fast.Flip(false)), m.Level, tostring(m.On), m:Plus(0.75),
                                  Fast.Add('4', 1), tostring(Fast.Nothing()), tostring(Fast.Flip(nil)), Fast.Scale(2^40, 1, 1),
                                  m.Spot.x + m.Spot.z, Fast.Mid(m.Spot, Fast.Origin).y, m:Weigh('ab'), m:Weigh(12), m:Weigh('a\0b') }, ' ')
            """;
        using var plain = new ScriptState();
        plain.OpenLibs();
        Meter.Register(plain.Binder, "Fast", leaf: false);
        plain.Binder.Complete();
        long before = FastPath.Calls;
        object? classic = plain.Execute(probe)![0];
        Assert.Equal(before, FastPath.Calls);
        Assert.Equal("3 6 true 2.25 true 3 5 nil true 0 2 1.5 102.5 54.5 104.75", Eval(probe));
        Assert.Equal(classic, Eval(probe));
    }

    [Theory]
    [InlineData("Fast.Add({}, 1)", "no overload of 'Fast.Add' takes the arguments (table, number)")]
    [InlineData("Fast.New():Link(5)", "no overload of 'Fast.Link' takes the arguments (Fast, number)")]
    [InlineData("Fast.New().Level = 'high'", "'Fast.Level' cannot take a string value")]
    [InlineData("Fast.Plus({}, 1)", "'Fast.Plus' takes the arguments (table, number)")]
    [InlineData("Fast.New().Spot = 5", "'Fast.Spot' cannot take a number value")]
    [InlineData("Fast.Mid(Fast.Origin, Fast.New().Tint)", "no overload of 'Fast.Mid' takes the arguments (Vector3, Color)")]
    public void ArgumentsTheFastPathCannotReadGetTheClassicErrors(string code, string message)
    {
        var r = State.Execute("return pcall(function() " + code + " end)");
        Assert.Equal(false, r![0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void VectorsAreValues()
    {
        Assert.Equal("1 2 3 true cdata", Eval("""
            local m = Fast.New()
            local v = Fast.Origin
            m.Spot = v
            v.x = 9                      -- the object keeps the vector it was given
            local p = m.Spot
            p.Y = 7                      -- a vector read from the object is a copy too
            return table.concat({ m.Spot.x, m.Spot.y, m.Spot.Z, tostring(p.y == 7 and v.X == 9), type(v) }, ' ')
            """));
    }

    [Fact]
    public void VectorsCrossToAndFromCSharp()
    {
        State.SetValue("given", new Vector3(4, 5, 6));
        Assert.Equal(15.0, Eval("return given.x + given.y + given.z"));
        Assert.Equal(new Vector3(2, 4, 6), Eval("return Fast.Origin * 2"));
        Assert.Equal(new Runtime.Color(1, 0.5f, 0.25f, 1), Eval("return Fast.New().Tint"));
        Assert.Equal(new object?[] { new Vector3(0.5f, 1, 1.5f), 3.0 }, State.Execute("local h = Fast.Origin / 2 return h, h.z * 2"));
    }

    // A static member (shared entry) and a method of an object (its own entry).
    [Theory]
    [InlineData("Fast.Boom(d)", "meter broke at 2")]
    [InlineData("m:Crack(d)", "meter cracked at 2")]
    public void AnExceptionBecomesAScriptErrorAndTheScriptGoesOn(string call, string message)
    {
        var r = State.Execute("""
            local m = Fast.New()
            local errs = {}
            for i = 1, 200 do
              local d = i % 2 == 0 and i or -i
              local ok, e = pcall(function() return CALL end)
              if not ok then errs[#errs + 1] = e end
            end
            return #errs, errs[1], Fast.Add(1, 1), m:Crack(-1)
            """.Replace("CALL", call));
        Assert.Equal(100.0, r![0]);
        Assert.Equal("InvalidOperationException: " + message, r[1]);
        Assert.Equal(2.0, r[2]);
        Assert.Equal(0.5, r[3]);
    }

    [Fact]
    public void MembersBeyondThePoolOfOwnEntriesTakeTheSharedOneAndAClosedStateGivesItsEntriesBack()
    {
        int available = FastEntries.Available;
        using (var wide = new ScriptState())
        {
            wide.OpenLibs();
            var c = wide.Binder.Class<Meter>("Wide").Ctor(() => new Meter());
            var names = new List<string>();
            for (int i = 0; i < 150; i++)
            {
                int k = i;
                c.Property("P" + i, o => o.Level + k, (o, v) => o.Level = v - k);
                names.Add("P" + i);
            }
            c.Leaf(names.ToArray());
            wide.Binder.Complete();
            Assert.Equal(0, FastEntries.Available);
            const string code = "local m, t = Wide.New(), 0 for r = 1, 60 do for i = 0, 149 do m['P' .. i] = r + i t = t + m['P' .. i] end end return t";
            const double sum = 150 * (60 * 61 / 2) + 60 * (149 * 150 / 2);
            Assert.Equal(sum, wide.Execute("jit.on() " + code)![0]);
            Assert.Equal(sum, wide.Execute("jit.off() " + code)![0]);
        }
        Assert.Equal(available, FastEntries.Available);
    }

    [Fact]
    public void AStateDisposedInsideACallFinishesItByTheClassicPathAndNoNewStateTakesItsEntriesMeanwhile()
    {
        ScriptState? next = null;
        Meter.Hook = () =>
        {
            State.Dispose();
            next = new ScriptState();
            next.OpenLibs();
            Meter.Register(next.Binder, "Fast", leaf: true);
            next.Binder.Complete();
            next.Execute("local m = Fast.New() for i = 1, 300 do m.Level = -1 local x = m.Level end");
        };
        try
        {
            State.Execute("""
                local m = Fast.New()
                for i = 1, 300 do m.Level = 0 local x = m.Level end
                Fast.Poke()
                local s = 0
                for i = 1, 300 do m.Level = i s = s + m.Level end
                Fast.Note(s)
                """);
            Assert.False(State.IsAlive);
            Assert.Equal(300 * 301 / 2, Meter.Noted);
            Assert.Equal(1.5, next!.Execute("return Fast.New().Level")![0]);
        }
        finally
        {
            Meter.Hook = null;
            next?.Dispose();
        }
    }

    [Fact]
    public void ALeafThatCallsAScriptFailsClearly()
    {
        Eval("function cb(d) return d * 2 end");
        Meter.Callback = State.GetFunction("cb");
        try
        {
            var r = State.Execute("return pcall(Fast.CallsBack, 2)");
            Assert.Equal(false, r![0]);
            Assert.Contains("register that member without Leaf", (string)r[1]!);
            Assert.Equal(5.0, Eval("return Fast.Add(2, 3)"));
        }
        finally { Meter.Callback = null; }
    }

    [Fact]
    public void ScriptsCannotReachTheFfiThroughTheWrappers()
    {
        var r = State.Execute("""
            local found = {}
            for _, f in ipairs({ Fast.Add, Fast.Make }) do
              for i = 1, 20 do
                local ok, name, v = pcall(debug.getupvalue, f, i)
                if ok and name ~= nil then found[#found + 1] = tostring(name) end
              end
            end
            -- From a hook inside a wrapper, its locals (which hold native pointers) stay closed.
            local seen, leaked = 0, 0
            debug.sethook(function()
              local info = debug.getinfo(2, "S")
              if info and info.source == "=[binding]" then
                seen = seen + 1
                for i = 1, 10 do if debug.getlocal(2, i) ~= nil then leaked = leaked + 1 end end
              end
            end, "c")
            Fast.New():Plus(1)
            debug.sethook()
            local mine = (function() local here = 5 return select(2, debug.getlocal(1, 1)) end)()
            return #found, debug.getregistry, seen > 0, leaked, mine
            """);
        Assert.Equal(new object?[] { 0.0, null, true, 0.0, 5.0 }, r);
    }
}
