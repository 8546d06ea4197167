using Bindings;
using Core.Manager;
using Runtime;
using Scripting;

namespace Framework.Tests.Core;

/// <summary>The script event bus, driven from Lua through its registration file and from C# threads.</summary>
public sealed class EventManagerTests : IDisposable
{
    private readonly List<string> _errors = new();
    private readonly ScriptState _state;
    private readonly World _world;

    public EventManagerTests()
    {
        _world = World.StartFresh(new FixedStepClock(0.02));
        EngineLog.BindMainThread();
        EngineLog.Sink = null;
        EngineLog.MessageReceived += OnLine;
        EventManager.instance.ResetForTests();
        _state = NewState();
        _world.Step(); // a frame time for the drain's budget and purge clock
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLine;
        EngineLog.Sink = Console.Error;
        _state.Dispose();
        EventManager.instance.ResetForTests();
    }

    private void OnLine(string text, string stack, LogKind kind)
    {
        if (kind == LogKind.Error) _errors.Add(text);
    }

    private static ScriptState NewState()
    {
        var s = new ScriptState();
        s.OpenLibs();
        s.Binder.Bind(new EventManagerBinding());
        s.DoString("EM = Core.Manager.EventManager\nlog = {}\nfunction rec(name) return function(...) log[#log + 1] = name .. table.concat({...}, ',') end end");
        return s;
    }

    private string Log => (string)_state.Execute("return table.concat(log, ' ')")![0]!;

    private object? Eval(string expr) => _state.Execute("return " + expr)![0];

    [Fact]
    public void Tags_are_unique_per_context_and_event_and_bad_arguments_are_refused()
    {
        _state.DoString("""
            A, B = {}, {}
            r = { EM.AddListener(A, "hit", "t", rec("a")), EM.AddListener(A, "hit", "t", rec("dup")),
                  EM.AddListener(A, "miss", "t", rec("other event")), EM.AddListener(B, "hit", "t", rec("other context")),
                  EM.AddListener(A, "", "t", rec("x")), EM.AddListener(nil, "hit", "t", rec("x")), EM.AddListener(A, "hit", "u", nil) }
            """);
        Assert.Equal("true false true true false false false", _state.Execute("local s = {} for i = 1, 7 do s[i] = tostring(r[i]) end return table.concat(s, ' ')")![0]);
        Assert.Contains(_errors, e => e.StartsWith("Event Manager: Listener: ScriptFunction is already in list for event: hit", StringComparison.Ordinal));
        Assert.Equal(3, _errors.Count(e => e == "Event Manager: AddListener failed due to no listener or event name specified."));
        Assert.Equal(true, Eval("EM.HasListener(A, 'hit', 't') and not EM.HasListener(A, 'hit', 'u') and EM.instance:HasEventListener(B, 'hit', 't')"));
        Assert.Equal(true, Eval("EM.AddListener(A, 'nil-tag', nil, rec('n')) and EM.HasListener(A, 'nil-tag', nil) and not EM.HasListener(A, 'nil-tag', 'n')"));
    }

    [Fact]
    public void Trigger_calls_at_once_in_registration_order_and_once_listeners_only_the_first_time()
    {
        _state.DoString("""
            C = {}
            EM.AddListener(C, "e", "1", rec("first:"))
            EM.AddListener(C, "e", "2", rec("once:"), true)
            EM.AddListener(C, "e", "3", rec("third:"))
            local r = tostring(EM.Trigger(C, "e", {1, "x"}))
            log[#log + 1] = r
            EM.Trigger(C, "e", {2})
            r = tostring(EM.Trigger(C, "unknown", {})) .. tostring(EM.Trigger({}, "e", {}))
            log[#log + 1] = r
            """);
        Assert.Equal("first:1,x once:1,x third:1,x true first:2 third:2 falsefalse", Log);
        Assert.Equal(false, Eval("EM.HasListener(C, 'e', '2')"));
    }

    [Fact]
    public void Listeners_changing_the_list_during_a_trigger_neither_break_it_nor_run_removed_ones()
    {
        _state.DoString("""
            C = {}
            EM.AddListener(C, "e", "a", function()
              log[#log + 1] = "a"
              EM.RemoveListener(C, "e", "b")
              EM.RemoveListener(C, "e", "a")
              EM.AddListener(C, "e", "late", rec("late"))
            end)
            EM.AddListener(C, "e", "b", rec("b"))
            EM.AddListener(C, "e", "c", rec("c"))
            EM.Trigger(C, "e", {})
            log[#log + 1] = "|"
            EM.Trigger(C, "e", {})
            """);
        Assert.Equal("a c | c late", Log);
    }

    [Fact]
    public void Dispatch_queues_for_known_contexts_and_removing_a_context_listener_drops_only_that_context()
    {
        _state.DoString("""
            A, B = {}, {}
            r = { EM.Dispatch(A, "e", {0}) }
            EM.AddListener(A, "e", "a", rec("A"))
            EM.AddListener(B, "e", "b", rec("B"))
            EM.AddListener(B, "f", "b", rec("Bf"))
            r[2] = EM.Dispatch(A, "e", {1})
            r[3] = EM.Dispatch(B, "e", {2})
            r[4] = EM.RemoveListener(A, "e", "a")
            r[5] = EM.Dispatch(A, "e", {3})
            EM.instance:Update()
            EM.Trigger(B, "f", {4})
            """);
        Assert.Equal("false true true true false", _state.Execute("local s = {} for i = 1, 5 do s[i] = tostring(r[i]) end return table.concat(s, ' ')")![0]);
        // The event queued for A before its listener went is dropped at the drain; B keeps both of its events.
        Assert.Equal("B2 Bf4", Log);
        Assert.Equal(true, Eval("EM.HasListener(B, 'e', 'b') and not EM.HasListener(A, 'e', 'a')"));
    }

    [Fact]
    public void A_limited_drain_handles_the_budget_in_frame_times_and_keeps_the_rest()
    {
        Assert.Equal(0.02f, Time.DeltaTime);
        _state.DoString("""
            C = {}
            EM.AddListener(C, "e", "t", rec(""))
            for i = 1, 5 do EM.Dispatch(C, "e", {i}) end
            EM.instance.LimitQueueProcesing = true
            EM.instance.QueueProcessTime = 0.05
            EM.instance:Update()
            """);
        Assert.Equal("1 2 3", Log);
        Assert.Equal(2, EventManager.instance.QueuedCount);
        _state.DoString("EM.instance.LimitQueueProcesing = false EM.instance:Update()");
        Assert.Equal("1 2 3 4 5", Log);
    }

    [Fact]
    public void Dead_listeners_are_skipped_at_once_and_purged_after_the_delay()
    {
        var ctx = new object();
        _state.SetValue("ctx", ctx);
        _state.DoString("""
            EM.AddListener(ctx, "e", "live", rec("live"))
            EM.AddListener(ctx, "dead", "d", rec("dead"))
            """);
        var old = NewState();
        old.SetValue("ctx", ctx);
        old.DoString("""EM.AddListener(ctx, "e", "old", function() error("must not run") end)""");
        old.Dispose(); // a script restart: the old state's listeners become dead references
        EventManager.Trigger(ctx, "e", null);
        Assert.Equal("live", Log);
        Assert.True(EventManager.HasListener(ctx, "e", "old"));

        for (int i = 0; i < 1450; i++) EventManager.instance.Update(); // 29 s of 0.02 s frames: not yet past the delay
        Assert.True(EventManager.HasListener(ctx, "e", "old"));
        for (int i = 0; i < 100; i++) EventManager.instance.Update();
        Assert.False(EventManager.HasListener(ctx, "e", "old"));
        Assert.True(EventManager.HasListener(ctx, "e", "live"));
    }

    [Fact]
    public void A_context_whose_listeners_all_died_is_purged_and_takes_no_more_dispatches()
    {
        var ctx = new object();
        var old = NewState();
        old.SetValue("ctx", ctx);
        old.DoString("""EM.AddListener(ctx, "e", "old", function() end)""");
        old.Dispose();
        Assert.True(EventManager.Dispatch(ctx, "e", null));
        EventManager.instance.weakReferenceGCDelay = 0.01f;
        EventManager.instance.Update();
        Assert.False(EventManager.Dispatch(ctx, "e", null));
    }

    [Fact]
    public void A_script_error_in_a_listener_reaches_the_drain_caller_and_later_events_stay_queued()
    {
        _state.DoString("""
            C = {}
            EM.AddListener(C, "e", "t", function(i) if i == 1 then error("listener failed") end log[#log + 1] = tostring(i) end)
            EM.Dispatch(C, "e", {1}) EM.Dispatch(C, "e", {2})
            ok, err = pcall(function() EM.instance:Update() end)
            """);
        Assert.Equal(false, Eval("ok"));
        Assert.Contains("listener failed", (string)Eval("tostring(err)")!);
        Assert.Equal(1, EventManager.instance.QueuedCount);
        EventManager.instance.Update();
        Assert.Equal("2", Log);
    }

    [Fact]
    public void Init_registers_the_bus_as_a_tick_object_once()
    {
        Engine.ResetForTests();
        _state.DoString("EM.instance:Init() EM.instance:Init()");
        Assert.Single(Engine.TickObjects, o => ReferenceEquals(o, EventManager.instance));
        Assert.DoesNotContain(_errors, e => e.Contains("tick object", StringComparison.Ordinal));
        Engine.ResetForTests();
    }

    [Fact]
    public void Events_dispatched_from_four_threads_arrive_on_the_main_thread_once_each_in_per_thread_order()
    {
        const int threads = 4, perThread = 2500;
        var ctx = new object();
        _state.SetValue("ctx", ctx);
        _state.DoString("""
            seen, count, bad = {}, 0, 0
            EM.AddListener(ctx, "load", "t", function(t, i)
              if i ~= (seen[t] or 0) + 1 or not OnMain() then bad = bad + 1 end
              seen[t] = i
              count = count + 1
            end)
            """);
        using var flag = new MainThreadFlag(_state);
        _state.DoString("OnMain = TestFlag.OnMain");

        using var start = new ManualResetEventSlim(false);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.Wait();
            for (int i = 1; i <= perThread; i++)
                if (!EventManager.Dispatch(ctx, "load", new object?[] { t, i })) throw new InvalidOperationException("refused");
        })).ToList();
        foreach (var w in workers) w.Start();
        start.Set();
        // The main thread keeps changing the listener table while the pool threads dispatch.
        var others = new List<object>();
        while (workers.Any(w => w.IsAlive))
        {
            var other = new object();
            others.Add(other);
            _state.SetValue("other", other);
            _state.DoString("""EM.AddListener(other, "x", "t", function() end)""");
            if (others.Count > 50)
            {
                _state.SetValue("other", others[0]);
                _state.DoString("""EM.RemoveListener(other, "x", "t")""");
                others.RemoveAt(0);
            }
            EventManager.instance.Update();
        }
        foreach (var w in workers) w.Join();
        EventManager.instance.Update();
        Assert.Equal(threads * perThread, Convert.ToInt32(Eval("count")));
        Assert.Equal(0, Convert.ToInt32(Eval("bad")));
        Assert.Equal(perThread * threads, Convert.ToInt32(Eval("seen[0] + seen[1] + seen[2] + seen[3]")));
    }

    /// <summary>Gives the script a function that tells whether it runs on the test's main thread.</summary>
    private sealed class MainThreadFlag : IDisposable
    {
        private readonly int _main = Environment.CurrentManagedThreadId;
        private readonly ScriptState _state;

        public MainThreadFlag(ScriptState state)
        {
            _state = state;
            state.Binder.Bind(new FlagBinding(this));
        }

        public bool OnMain => Environment.CurrentManagedThreadId == _main;

        public void Dispose() { }

        private sealed class FlagBinding(MainThreadFlag flag) : IScriptBinding
        {
            public void Register(ScriptBinder b) => b.Class<MainThreadFlag>("TestFlag").Static("OnMain", () => flag.OnMain);
        }
    }
}
