using Runtime;

namespace Scripting.Tests;

/// <summary>
/// The JIT needs free address space near the VM library for its compiled code. The library is loaded into a
/// spot cleared for that, and a state whose JIT still finds none says so and runs interpreted.
/// </summary>
public class MachineCodeRoomTests : StateTestBase
{
    [Fact]
    public void The_library_loads_with_room_below_it_and_hot_loops_compile()
    {
        Assert.True(State.JitCompiles);
        // Trace numbers are reused once a function's traces are collected: count the live ones.
        var r = State.Execute("""
            local ti = require('jit.util').traceinfo
            local function traces() local n = 0 for i = 1, 1000 do if ti(i) then n = n + 1 end end return n end
            local before, s = traces(), 0
            for i = 1, 100000 do s = s + i end
            return s, traces() - before
            """);
        Assert.Equal(5000050000.0, r![0]);
        Assert.True((double)r[1]! > 0, "no trace compiled");
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(MachineCodeRoom.FreeAtLoad >= 900L << 20, "free near the VM library when it loaded: " + (MachineCodeRoom.FreeAtLoad >> 20) + " MiB");
    }

    [Fact]
    public void A_state_whose_JIT_finds_no_room_logs_it_and_runs_its_scripts_interpreted()
    {
        if (!OperatingSystem.IsLinux()) return;
        long lib = MachineCodeRoom.LibraryAddress;
        ScriptState starved;
        // Every free page within the JIT's reach taken, as the runtime's reservations and thread arenas do.
        using (MachineCodeRoom.Reserve(lib - MachineCodeRoom.Window, lib + MachineCodeRoom.Window))
        {
            Assert.True(MachineCodeRoom.FreeAround((IntPtr)lib) < 8192, "the window was not taken whole");
            starved = new ScriptState();
        }
        using (starved)
        {
            Assert.False(starved.JitCompiles);
            Assert.Equal(1, Log.Count("Scripts run interpreted: the script VM found no memory for compiled code", LogKind.Warning));
            var r = starved.Execute("local s = 0 for i = 1, 100000 do s = s + i end return s, (jit.status())");
            Assert.Equal([5000050000.0, false], r!);
        }
        using var roomy = new ScriptState();
        Assert.True(roomy.JitCompiles);
        Assert.Equal(1, Log.Count("Scripts run interpreted", LogKind.Warning));
    }

    /// <summary>Many distinct hot loops, each kept alive with its traces; answers their sum and the live traces.</summary>
    private const string ManyLoops = """
        local ti, keep, sum = require('jit.util').traceinfo, {}, 0
        for k = 1, 200 do
          keep[k] = loadstring('local s = 0 for i = 1, 300 do s = s + i * ' .. k .. ' + i % 7 end return s')
          sum = sum + keep[k]()
        end
        local live = 0 for i = 1, 1000 do if ti(i) then live = live + 1 end end
        return sum, live, (jit.status())
        """;

    // 200 loops of sum(i * k + i % 7), i = 1..300, k = 1..200.
    private const double ManyLoopsSum = 45150.0 * 20100 + 200 * 903.0;

    [Fact]
    public void A_state_that_can_place_no_new_area_later_logs_it_once_and_runs_on_interpreted()
    {
        if (!OperatingSystem.IsLinux()) return;
        long lib = MachineCodeRoom.LibraryAddress;
        Assert.True(State.CheckJit());
        // The state hands its areas back (a flush, or a spent budget), and meanwhile the room is taken.
        State.Execute("jit.flush()");
        using (MachineCodeRoom.Reserve(lib - MachineCodeRoom.Window, lib + MachineCodeRoom.Window))
        {
            Assert.True(MachineCodeRoom.FreeAround((IntPtr)lib) < 8192, "the window was not taken whole");
            Assert.Equal([ManyLoopsSum, 0.0, true], State.Execute(ManyLoops)!);
            Assert.False(State.CheckJit());
            Assert.False(State.JitCompiles);
            Assert.Equal(1, Log.Count("Scripts run interpreted: the script VM could place no new area for compiled code", LogKind.Warning));
            Assert.Equal([ManyLoopsSum, 0.0, false], State.Execute(ManyLoops)!);
            // Once given up, a state is not checked again, even where a script switches its JIT back on.
            State.Execute("jit.on()");
            Assert.False(State.CheckJit());
        }
        Assert.Equal(1, Log.Count("Scripts run interpreted", LogKind.Warning));
    }

    [Fact]
    public void A_spent_machine_code_budget_is_flushed_and_the_state_compiles_on()
    {
        // A tiny budget runs out many times over: each time the VM aborts a trace for want of an area,
        // flushes every trace and starts a new area. That is no lost room, for the loops or the checks.
        var r = State.Execute("jit.opt.start('sizemcode=4', 'maxmcode=8') jit.flush() " + ManyLoops)!;
        Assert.Equal([ManyLoopsSum, true], new[] { r[0], r[2] });
        Assert.InRange((double)r[1]!, 1, 100);
        for (int i = 0; i < 100; i++) Assert.True(State.CheckJit(), "check " + i);
        Assert.Equal(0, Log.Count("Scripts run interpreted", LogKind.Warning));
    }
}
