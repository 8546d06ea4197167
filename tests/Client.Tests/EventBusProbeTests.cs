namespace Client.Tests;

/// <summary>
/// Probes run with --exec in the headless client: the event bus under load from four threads, trigger order
/// and removal by context, and the sample login panel answering clicks given through scripted pointer input.
/// </summary>
public sealed class EventBusProbeTests : IDisposable
{
    private readonly TempFolder _dir = new("event-probe");

    public void Dispose() => _dir.Dispose();

    private ClientRun.Result Run(string probe, int frames)
    {
        string path = _dir["probe.lua"];
        File.WriteAllText(path, probe);
        return ClientRun.Start("--headless", "--frames", frames.ToString(), "--dt", "0.02", "--fast", "--exec", path);
    }

    private static string Line(ClientRun.Result r, string prefix)
    {
        int i = r.Find(prefix);
        Assert.True(i >= 0, $"\"{prefix}\" not found:\n" + string.Join("\n", r.Out) + "\n" + r.Err);
        return r.Out[i][(r.Out[i].IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..];
    }

    private const string BusProbe = """
        local EM = Core.Manager.EventManager
        local Load = Core.Manager.EventLoadProbe

        -- 4 threads x 2500 dispatches, drained by the boot script's per-frame bus update.
        local ctx, seen, count, bad, offMain = {}, {}, 0, 0, 0
        EM.AddListener(ctx, "load", "probe", function(t, i)
          if not Load.OnMainThread() then offMain = offMain + 1 end
          if i ~= (seen[t] or 0) + 1 then bad = bad + 1 end
          seen[t] = i
          count = count + 1
        end)
        local load = Load.Start(ctx, "load", 4, 2500)

        -- A trigger calls at once, in registration order.
        local T, calls = {}, {}
        for k = 1, 3 do EM.AddListener(T, "e", "t" .. k, function(x) calls[#calls + 1] = k .. x end) end
        local ok = EM.Trigger(T, "e", { "!" })
        print("probe: trigger " .. tostring(ok) .. " " .. table.concat(calls, " "))

        -- Removing by context leaves the other context's listener of the same event and tag.
        local A, B, heard = {}, {}, {}
        EM.AddListener(A, "e", "x", function() heard[#heard + 1] = "A" end)
        EM.AddListener(B, "e", "x", function() heard[#heard + 1] = "B" end)
        local removed = EM.RemoveListener(A, "e", "x")
        EM.Trigger(A, "e", {}) EM.Trigger(B, "e", {})
        print(string.format("probe: remove %s A=%s B=%s dispatchA=%s heard=%s", tostring(removed), tostring(EM.HasListener(A, "e", "x")),
          tostring(EM.HasListener(B, "e", "x")), tostring(EM.Dispatch(A, "e", {})), table.concat(heard, ",")))

        local frames = 0
        local function watch()
          frames = frames + 1
          if (load.done and count >= 10000) or frames == 400 then
            UpdateBeat:Remove(watch)
            print(string.format("probe: load count=%d bad=%d offMain=%d refused=%d threads=%d,%d,%d,%d", count, bad, offMain,
              load.refused, seen[0] or 0, seen[1] or 0, seen[2] or 0, seen[3] or 0))
          end
        end
        UpdateBeat:Add(watch)
        """;

    [Fact]
    public void EventsFromFourThreadsArriveOnceInOrderAndTriggersAndRemovalsBehave()
    {
        var r = Run(BusProbe, 450);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("true 1! 2! 3!", Line(r, "probe: trigger "));
        Assert.Equal("true A=false B=true dispatchA=false heard=B", Line(r, "probe: remove "));
        Assert.Equal("count=10000 bad=0 offMain=0 refused=0 threads=2500,2500,2500,2500", Line(r, "probe: load "));
        Assert.Equal(0, r.Count("[error]"));
    }

    private const string ClickProbe = """
        local P = Core.Common.ScriptedPointer
        local UI = Core.Common.UIFactory
        P.Use()
        print("probe: before " .. LoginPanel.StatusText())
        local step = 0
        local function tap(button) local x, y = UI.ScreenPoint(button) P.Down(x, y) end
        local function drive()
          step = step + 1
          if step == 2 then tap(LoginPanel.btnGuest)
          elseif step == 3 then P.Up()
          elseif step == 5 then
            print("probe: after guest " .. LoginPanel.StatusText())
            tap(LoginPanel.btnLogin)
          elseif step == 6 then P.Up()
          elseif step == 9 then
            print("probe: after login " .. LoginPanel.StatusText())
            UpdateBeat:Remove(drive)
          end
        end
        UpdateBeat:Add(drive)
        """;

    [Fact]
    public void ClickingTheSampleButtonsReachesTheLuaHandlersWhichChangeTheLabel()
    {
        var r = Run(ClickProbe, 15);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("Choose how to enter the game", Line(r, "probe: before "));
        Assert.Equal("Playing as a guest (guest)", Line(r, "probe: after guest "));
        Assert.Equal("Welcome back, player!", Line(r, "probe: after login "));
        Assert.True(r.Find("LoginPanel: clicked btn_guest") < r.Find("probe: after guest"));
        Assert.Equal(0, r.Count("[error]"));
    }
}
