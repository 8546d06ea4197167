using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Scripting;

namespace Benchmarks;

/// <summary>
/// Cost of the script binding, per call, in one state: a bound static method with two numbers, a bound
/// instance property read and a bound method taking a string, each in a Lua loop, against
/// <c>math.max(i, 1)</c> in the same kind of loop (the baseline; Ratio is the multiple of it); and a C# call
/// of a script function with two numbers.
/// Run: dotnet run -c Release --project bench/Benchmarks -- --filter '*ScriptBinding*'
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
        public double Value { get; set; } = 3;
        public int Take(string s) => s.Length;
        public static double Add(double a, double b) => a + b;
    }

    private ScriptState _state = null!;
    private ScriptFunction _anchor = null!, _static = null!, _property = null!, _method = null!, _add = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.EngineLog.Quiet = true;
        _state = new ScriptState();
        _state.OpenLibs();
        // A global class, so that the loop looks the method up as the anchor does (one global, one field).
        _state.Binder.Class<Target>("BenchTarget")
            .Ctor(() => new Target())
            .Static("Add", (double a, double b) => Target.Add(a, b))
            .Property("Value", o => o.Value, (o, v) => o.Value = v)
            .Method("Take", (Target o, string s) => o.Take(s));
        _state.Binder.Complete();
        _state.DoString("""
            obj = BenchTarget.New()
            function anchor(n) for i = 1, n do math.max(i, 1) end end
            function static_call(n) for i = 1, n do BenchTarget.Add(i, 1) end end
            function property_read(n) local o = obj for i = 1, n do local v = o.Value end end
            function string_method(n) local o = obj for i = 1, n do o:Take("abc") end end
            function add(a, b) return a + b end
            """);
        _anchor = _state.GetFunction("anchor")!;
        _static = _state.GetFunction("static_call")!;
        _property = _state.GetFunction("property_read")!;
        _method = _state.GetFunction("string_method")!;
        _add = _state.GetFunction("add")!;
    }

    /// <summary>
    /// The same cases interleaved, best of many rounds, for a loaded machine where separate runs drift:
    /// dotnet run -c Release --project bench/Benchmarks -- measure script-binding
    /// </summary>
    [Measurement("script-binding")]
    public static int Measure(string[] args)
    {
        var b = new ScriptBindingBenchmarks();
        b.Setup();
        var cases = new (string Name, Action Run, int Ops)[]
        {
            ("math.max(i, 1)", b.Anchor, Loop),
            ("static Add(i, 1)", b.StaticCall, Loop),
            ("property o.Value", b.PropertyRead, Loop),
            ("method o:Take(\"abc\")", b.StringMethod, Loop),
            ("C# fn.Call(a, b)", () => { for (int i = 0; i < Loop; i++) b.CallScriptFunction(); }, Loop),
        };
        var best = new double[cases.Length];
        Array.Fill(best, double.MaxValue);
        for (int round = 0; round < 30; round++)
        {
            for (int c = 0; c < cases.Length; c++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                cases[c].Run();
                double ns = sw.Elapsed.TotalNanoseconds / cases[c].Ops;
                if (round > 2) best[c] = Math.Min(best[c], ns);
                if (round == 29 && c < 3)
                    Console.WriteLine($"  allocated per call, {cases[c].Name}: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)cases[c].Ops:F3} B");
            }
        }
        for (int c = 0; c < cases.Length; c++)
            Console.WriteLine($"{cases[c].Name,-24} {best[c],8:F1} ns   {(c < 4 ? (best[c] / best[0]).ToString("F2") + "x anchor" : "")}");
        b.Cleanup();
        return 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [BenchmarkCategory("Lua loop"), Benchmark(Baseline = true, OperationsPerInvoke = Loop, Description = "math.max(i, 1)")]
    public void Anchor() => _anchor.Invoke(Loop);

    [BenchmarkCategory("Lua loop"), Benchmark(OperationsPerInvoke = Loop, Description = "static Add(i, 1)")]
    public void StaticCall() => _static.Invoke(Loop);

    [BenchmarkCategory("Lua loop"), Benchmark(OperationsPerInvoke = Loop, Description = "property o.Value")]
    public void PropertyRead() => _property.Invoke(Loop);

    [BenchmarkCategory("Lua loop"), Benchmark(OperationsPerInvoke = Loop, Description = "method o:Take(\"abc\")")]
    public void StringMethod() => _method.Invoke(Loop);

    [BenchmarkCategory("C# to Lua"), Benchmark(Description = "fn.Call(a, b)")]
    public double CallScriptFunction() => _add.Call<double, double, double>(1.5, 2);
}
