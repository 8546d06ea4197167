using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Runtime;
using Scripting;

namespace Benchmarks;

/// <summary>
/// Cost of the script binding per call, each case a compiled Lua loop in one state, against two anchors in
/// the same kind of loop: <c>ffi.C.abs(i)</c> (a native call straight from Lua) and a plain C function doing
/// the same work (the classic path). Bound members marked as leaves take the fast path; the string method
/// and the vector cases take the classic path. Pure script work is set against Lua 5.4 (KeraLua, here only).
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure script-binding
/// or the BenchmarkDotNet form: dotnet run -c Release --project bench/Benchmarks -- --filter '*ScriptBinding*'
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptBindingBenchmarks
{
    private const int Loop = 100_000;

    public sealed class Target
    {
        public static readonly Target Shared = new();
        public double Value { get; set; } = 3;
        public Target? Other { get; set; }
        public int Take(string s) => s.Length;
        public static double Add(double a, double b) => a + b;
    }

    /// <summary>The loops, each a global function of n; "jit.off" ones run interpreted.</summary>
    private const string Loops = """
        local abs = ffi.C.abs
        function abs_anchor(n) local s = 0 for i = 1, n do s = s + abs(i) end return s end
        function classic_anchor(n) local f = cabs local s = 0 for i = 1, n do s = s + f(i) end return s end
        function static_call(n) local s = 0 for i = 1, n do s = s + BenchTarget.Add(i, 1) end return s end
        function property_read(n) local o, s = obj, 0 for i = 1, n do s = s + o.Value end return s end
        function property_write(n) local o = obj for i = 1, n do o.Value = i end end
        function object_static(n) local r for i = 1, n do r = BenchTarget.Shared end return r end
        function object_return(n) local o, r = obj, nil for i = 1, n do r = o.Other end return r end
        function string_method(n) local o, s = obj, 0 for i = 1, n do s = s + o:Take("abc") end return s end
        function position_read(n) local o, s = so, 0 for i = 1, n do s = s + o.Position.x end return s end
        function position_write(n) local o, p = so, Runtime.Vector3(1, 2, 3) for i = 1, n do o.Position = p end end
        function vector_new(n) local V, s = Runtime.Vector3, 0 for i = 1, n do s = s + V(i, 2, 3).x end return s end
        function vector_add(n) local v, b = Runtime.Vector3(1, 2, 3), Runtime.Vector3(0.5, 0, -0.5) for i = 1, n do v = v + b end return v.x end
        function static_interpreted(n) local s = 0 for i = 1, n do s = s + BenchTarget.Add(i, 1) end return s end
        function classic_interpreted(n) local f = cabs local s = 0 for i = 1, n do s = s + f(i) end return s end
        jit.off(static_interpreted) jit.off(classic_interpreted)
        function add(a, b) return a + b end
        """;

    /// <summary>Pure script work, the same text on both VMs: tables, strings and closures.</summary>
    internal const string PureWork = """
        function pure_tables(n)
          local t = {}
          for i = 1, n do t[i] = { x = i, y = i * 2 } end
          local s = 0
          for r = 1, 10 do for i = 1, n do local p = t[i] s = s + p.x * p.y end end
          local h = {}
          for i = 1, n do h["k" .. (i % 1000)] = i end
          return s + h.k7
        end
        function pure_strings(n)
          local parts = {}
          for i = 1, n do parts[i] = string.char(65 + i % 26) end
          local s = table.concat(parts)
          local count = 0
          for r = 1, 10 do for i = 1, #s do if s:byte(i) == 65 then count = count + 1 end end end
          local found = 0
          for i = 1, n - 3 do if s:sub(i, i + 2) == "ABC" then found = found + 1 end end
          return count + found + #s:upper()
        end
        function pure_closures(n)
          local function counter() local c = 0 return function(k) c = c + k return c end end
          local f, s = counter(), 0
          for i = 1, n * 10 do s = f(i % 7) end
          local fs = {}
          for i = 1, 100 do fs[i] = counter() end
          for r = 1, math.floor(n / 10) do for i = 1, 100 do fs[i](1) end end
          return s
        end
        """;

    private ScriptState _state = null!;
    private ScriptFunction _add = null!;
    private KeraLua.Lua? _lua54;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Quiet = true;
        World.StartFresh(new FixedStepClock(1.0 / 60));
        _state = new ScriptState();
        _state.OpenLibs();
        // The framework's bindings are found among the loaded assemblies: load it first.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(LuaClientQRV).TypeHandle);
        _state.Binder.BindAll();
        // A global class, so that the loop looks the member up as the anchors do (one global, one field).
        _state.Binder.Class<Target>("BenchTarget")
            .Ctor(() => new Target())
            .Static("Add", (double a, double b) => Target.Add(a, b))
            .StaticProperty("Shared", () => Target.Shared)
            .Property("Value", o => o.Value, (o, v) => o.Value = v)
            .Property("Other", o => o.Other, (o, v) => o.Other = v)
            .Method("Take", (Target o, string s) => o.Take(s))
            .Leaf("Add", "Shared", "Value", "Other", "Take");
        _state.Binder.Complete();
        BenchHooks.Install(_state);
        EngineLog.Quiet = false;
        if (!_state.DoString("obj = BenchTarget.New() obj.Other = BenchTarget.New() so = Runtime.SceneObject('bench')\n" + Loops + "\n" + PureWork, "=bench"))
            throw new InvalidOperationException("the benchmark's loops failed to load (see the log)");
        EngineLog.Quiet = true;
        _add = _state.GetFunction("add")!;
        try
        {
            _lua54 = new KeraLua.Lua();
            if (_lua54.DoString(PureWork)) throw new InvalidOperationException(_lua54.ToString(-1));
        }
        catch (DllNotFoundException)
        {
            _lua54 = null;
        }
    }

    private double RunLoop(string name, int n) => _state.GetFunction(name)!.Call<int, double>(n);

    /// <summary>Whether the JIT compiles in the measuring state.</summary>
    internal bool JitCompiles => _state.JitCompiles;

    /// <summary>The anchor loop's cost per call, best of a few rounds (a state that cannot compile shows here).</summary>
    internal double AbsNanoseconds()
    {
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            RunLoop("abs_anchor", Loop);
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / Loop);
        }
        return best;
    }

    private void RunLua54(string name, int n)
    {
        _lua54!.GetGlobal(name);
        _lua54.PushInteger(n);
        if (_lua54.PCall(1, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(_lua54.ToString(-1));
        _lua54.Pop(1);
    }

    /// <summary>
    /// The cases interleaved, best of many rounds, for a loaded machine where separate runs drift:
    /// dotnet run -c Release --project bench/Benchmarks -- measure script-binding
    /// </summary>
    [Measurement("script-binding")]
    public static int Measure(string[] args)
    {
        var b = new ScriptBindingBenchmarks();
        b.Setup();
        const int pureN = 20_000;
        // Name, loop (null: a C# case), goal as a multiple of ffi.C.abs (0: none), anchor row for "classic" goals.
        var cases = new (string Name, string? Loop, string Goal)[]
        {
            ("ffi.C.abs(i) (anchor)", "abs_anchor", ""),
            ("plain C function (classic anchor)", "classic_anchor", ""),
            ("bound static Add(i, 1)", "static_call", "<= 3x"),
            ("number property read o.Value", "property_read", "<= 3x"),
            ("number property write o.Value = i", "property_write", "<= 3x"),
            ("Engine.instance-like static object", "object_static", "<= 5x"),
            ("object return o.Other", "object_return", "<= 5x"),
            ("method o:Take(\"abc\")", "string_method", "<= 10x"),
            ("o.Position read", "position_read", "<= 5x"),
            ("o.Position write", "position_write", "<= 5x"),
            ("Runtime.Vector3(i, 2, 3)", "vector_new", "<= 5x"),
            ("v + v", "vector_add", "<= 5x"),
            ("static Add, JIT off for the loop", "static_interpreted", "<= classic, JIT off"),
            ("plain C function, JIT off for the loop", "classic_interpreted", ""),
        };
        var best = new double[cases.Length];
        var bytes = new double[cases.Length];
        Array.Fill(best, double.MaxValue);
        string[] pureCases = ["pure_tables", "pure_strings", "pure_closures"];
        double bestCall = double.MaxValue;
        var bestPure = new double[pureCases.Length];
        var bestPure54 = new double[pureCases.Length];
        Array.Fill(bestPure, double.MaxValue);
        Array.Fill(bestPure54, double.MaxValue);
        for (int round = 0; round < 25; round++)
        {
            for (int c = 0; c < cases.Length; c++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                b.RunLoop(cases[c].Loop!, Loop);
                double ns = sw.Elapsed.TotalNanoseconds / Loop;
                bytes[c] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Loop;
                if (round > 2) best[c] = Math.Min(best[c], ns);
            }
            var call = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < Loop; i++) b.CallScriptFunction();
            if (round > 2) bestCall = Math.Min(bestCall, call.Elapsed.TotalNanoseconds / Loop);
            for (int p = 0; p < pureCases.Length; p++)
            {
                var pure = System.Diagnostics.Stopwatch.StartNew();
                b.RunLoop(pureCases[p], pureN);
                if (round > 2) bestPure[p] = Math.Min(bestPure[p], pure.Elapsed.TotalMilliseconds);
                if (b._lua54 == null) continue;
                var pure54 = System.Diagnostics.Stopwatch.StartNew();
                b.RunLua54(pureCases[p], pureN);
                if (round > 2) bestPure54[p] = Math.Min(bestPure54[p], pure54.Elapsed.TotalMilliseconds);
            }
        }
        var (astar, astar54, astarSame, astarQueries) = MeasureWalkMap(b);
        Console.WriteLine($"JIT compiles in this state: {b.JitCompiles}; free within reach of the VM library when it loaded: {MachineCodeRoom.FreeAtLoad >> 20} MiB");
        Console.WriteLine($"| {"Case",-40} | {"Per call",9} | {"x ffi.C.abs",11} | {"x classic",9} | {"Goal",-20} | Managed bytes per call |");
        Console.WriteLine("|---|---|---|---|---|---|");
        for (int c = 0; c < cases.Length; c++)
            Console.WriteLine($"| {cases[c].Name,-40} | {best[c],6:F1} ns | {best[c] / best[0],10:F2}x | {best[c] / best[1],8:F2}x | {cases[c].Goal,-20} | {bytes[c]:F1} |");
        Console.WriteLine($"| {"C# call of a script function (2 numbers)",-40} | {bestCall,6:F1} ns | | | {"< 150 ns",-20} | |");
        for (int p = 0; p < pureCases.Length && b._lua54 != null; p++)
            Console.WriteLine($"| {pureCases[p] + " (n = " + pureN + ")",-40} | {bestPure[p],6:F2} ms | | | {">= 3x Lua 5.4",-20} | Lua 5.4: {bestPure54[p]:F2} ms, {bestPure54[p] / bestPure[p]:F2}x faster |");
        if (b._lua54 != null)
            Console.WriteLine($"| {"A* literal port (" + astarQueries + " searched paths)",-40} | {astar,6:F2} ms | | | {">= 3x Lua 5.4",-20} | Lua 5.4: {astar54:F2} ms, {astar54 / astar:F2}x faster; texts equal to the C# reference: {astarSame} |");
        b.Cleanup();
        return astarSame ? 0 : 1;
    }

    /// <summary>
    /// The walk map's literal path search in Lua on both VMs, best of a few rounds; both VMs' path texts must
    /// equal the C# reference finder's.
    /// </summary>
    private static (double LuaJit, double Lua54, bool Same, int Queries) MeasureWalkMap(ScriptBindingBenchmarks b)
    {
        var work = new WalkMap.LuaWalkMapWork();
        if (!b._state.DoString(work.Chunk, "=walkmap")) throw new InvalidOperationException("the walk-map script failed to load (see the log)");
        if (b._lua54 != null && b._lua54.DoString(work.Chunk)) throw new InvalidOperationException(b._lua54.ToString(-1));
        var run = b._state.GetFunction("pure_astar")!;
        double best = double.MaxValue, best54 = double.MaxValue;
        bool same = true;
        for (int round = 0; round < 6; round++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            string texts = run.Call<string>();
            if (round > 0) best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            same &= texts == work.Expected;
            if (b._lua54 == null) continue;
            sw.Restart();
            b._lua54.GetGlobal("pure_astar");
            if (b._lua54.PCall(0, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(b._lua54.ToString(-1));
            if (round > 0) best54 = Math.Min(best54, sw.Elapsed.TotalMilliseconds);
            same &= b._lua54.ToString(-1) == work.Expected;
            b._lua54.Pop(1);
        }
        return (best, best54, same, work.Queries);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _lua54?.Dispose();
    }

    [BenchmarkCategory("Lua loop"), Benchmark(Baseline = true, OperationsPerInvoke = Loop, Description = "ffi.C.abs(i)")]
    public double Anchor() => RunLoop("abs_anchor", Loop);

    [BenchmarkCategory("Lua loop"), Benchmark(OperationsPerInvoke = Loop, Description = "plain C function")]
    public double ClassicAnchor() => RunLoop("classic_anchor", Loop);

    [BenchmarkCategory("Lua loop"), Benchmark(OperationsPerInvoke = Loop, Description = "static Add(i, 1)")]
    public double StaticCall() => RunLoop("static_call", Loop);

    [BenchmarkCategory("Lua loop"), Benchmark(OperationsPerInvoke = Loop, Description = "property o.Value")]
    public double PropertyRead() => RunLoop("property_read", Loop);

    [BenchmarkCategory("Lua loop"), Benchmark(OperationsPerInvoke = Loop, Description = "method o:Take(\"abc\")")]
    public double StringMethod() => RunLoop("string_method", Loop);

    [BenchmarkCategory("C# to Lua"), Benchmark(Description = "fn.Call(a, b)")]
    public double CallScriptFunction() => _add.Call<double, double, double>(1.5, 2);
}
