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
}
