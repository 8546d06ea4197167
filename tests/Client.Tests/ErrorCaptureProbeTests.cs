namespace Client.Tests;

/// <summary>Probes run with --exec in the client's script state: the error capture and the scene roots' touch lock.</summary>
public sealed class ErrorCaptureProbeTests : IDisposable
{
    private readonly TempFolder _dir = new("capture-probe");

    public void Dispose() => _dir.Dispose();

    private string Write(string name, string text) => _dir.File(name, text);

    private static string Line(ClientRun.Result r, string prefix)
    {
        int i = r.Find(prefix);
        Assert.True(i >= 0, $"\"{prefix}\" not printed:\n" + string.Join("\n", r.Out));
        return r.Out[i][(r.Out[i].IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].Trim();
    }

    private const string CaptureProbe = """
        local callbacks = 0
        Engine.logCallBack:Add(function(entry) callbacks = callbacks + 1 end)
        local function count(h, pattern) local c = 0 for _ in h:gmatch(pattern) do c = c + 1 end return c end
        local function report(tag)
          local h = Engine.instance:GetLogError()
          print(tag .. ' count=' .. count(h, 'probe error %d+') .. ' first=' .. tostring(h:match('probe error (%d+)')) ..
                ' warning=' .. tostring(h:find('probe warning', 1, true) ~= nil))
        end
        Logger.LogWarning('probe warning')
        for i = 1, 8 do Logger.LogError('probe error ' .. i) end
        report('probe-before9:')
        Logger.LogError('probe error 9')
        report('probe-after9:')
        Logger.LogError('probe error 10')
        report('probe-after10:')

        local function boom() error('probe repeat') end
        Engine.instance:DoAfter(0, boom)
        Engine.instance:DoAfter(0, boom)
        Engine.instance:DoAfter(0.3, function()
          local h = Engine.instance:GetLogError()
          local f = io.open(Core.AssetConst.localCacheURI .. Core.AssetConst.ERROR_LOG, 'r')
          local text = f:read('a')
          f:close()
          local stamped, errors = 0, 0
          for line in text:gmatch('[^\n]+') do
            if line:match('^%d%d%d%d%-%d%d%-%d%d_%d%d%-%d%d%-%d%d:\t') then stamped = stamped + 1 end
            if line:match('^%d%d%d%d%-%d%d%-%d%d_%d%d%-%d%d%-%d%d:\t%d%d:%d%d:%d%d%-%d%d%d probe error %d+') then errors = errors + 1 end
          end
          print('probe-file: stamped=' .. stamped .. ' errors=' .. errors .. ' warning=' .. tostring(text:find('probe warning', 1, true) ~= nil) ..
                ' repeats=' .. count(h, 'probe repeat') .. ' callbacks=' .. callbacks)
        end)
        """;

    [Fact]
    public void ErrorsAreCapturedNewestFirstIntoHistoryAndFileAndWarningsNever()
    {
        var r = ClientRun.Start("--headless", "--frames", "12", "--dt", "0.05", "--fast", "--exec", Write("capture.lua", CaptureProbe));
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("count=8 first=8 warning=false", Line(r, "probe-before9:"));
        // The ninth entry restarts the history: it holds that entry and the eighth's stack trace only.
        Assert.Equal("count=1 first=9 warning=false", Line(r, "probe-after9:"));
        Assert.Equal("count=2 first=10 warning=false", Line(r, "probe-after10:"));
        // Ten facade errors and one of the two identical script errors; each a line with its time stamp.
        Assert.Equal("stamped=11 errors=10 warning=false repeats=1 callbacks=11", Line(r, "probe-file:"));
    }

    private const string TouchProbe = """
        local s = Scene.instance
        print('probe-roots: ' .. tostring(s.uiLayer2D) .. ' ' .. tostring(s.uiNameParent) .. ' ' .. tostring(s.uiDropParent) .. ' ' ..
              tostring(s.uiHurtNumParent) .. ' ' .. tostring(s.uiCamera2D == s.uiCamera2D))
        print('probe-start: input=' .. tostring(s.uiInputEnabled) .. ' locked=' .. tostring(Scene.disableTouch))
        Scene.disableTouch = true
        Scene.disableTouch = true
        Scene.disableTouch = false
        print('probe-one-release: input=' .. tostring(s.uiInputEnabled) .. ' locked=' .. tostring(Scene.disableTouch))
        Scene.disableTouch = false
        print('probe-two-releases: input=' .. tostring(s.uiInputEnabled) .. ' locked=' .. tostring(Scene.disableTouch))
        Scene.disableTouch = false
        print('probe-extra-release: input=' .. tostring(s.uiInputEnabled) .. ' locked=' .. tostring(Scene.disableTouch))
        """;

    [Fact]
    public void TheTouchLockKeepsInputOffUntilTheLastRelease()
    {
        var r = ClientRun.Start("--headless", "--frames", "3", "--exec", Write("touch.lua", TouchProbe));
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("UIRootPrefab NamePanel DropPanel HurtNumPanel true", Line(r, "probe-roots:"));
        Assert.Equal("input=true locked=false", Line(r, "probe-start:"));
        Assert.Equal("input=false locked=true", Line(r, "probe-one-release:"));
        Assert.Equal("input=true locked=false", Line(r, "probe-two-releases:"));
        Assert.Equal("input=true locked=false", Line(r, "probe-extra-release:"));
        Assert.Equal(0, r.Count("no uicamera2D!!!"));
    }
    // Clicks go through the client's input feed (engine input, UI event camera, the button's script listener).
    private const string ClickProbe = """
        local UI = Core.Common.UIFactory
        local feed = Runtime.ScriptedInput.Install()
        local panel = UI.Panel(nil, "ProbePanel", 90, 300, 200)
        local button = UI.Button(panel, "ProbeButton", 0, 0, "Probe")
        local clicks = 0
        button:RegisterDelegate("OnClick", function() clicks = clicks + 1 end)
        UI.Show(panel)
        local x, y
        local step = 0
        local function report(tag) print(tag .. ' clicks=' .. clicks .. ' input=' .. tostring(Scene.instance.uiInputEnabled)) end
        local function drive()
          step = step + 1
          if step == 2 then x, y = UI.ScreenPoint(button) feed:Click(x, y)
          elseif step == 5 then
            report('probe-unlocked:')
            Scene.disableTouch = true
            Scene.disableTouch = true
            feed:Click(x, y)
          elseif step == 8 then
            report('probe-held-twice:')
            Scene.disableTouch = false
            feed:Click(x, y)
          elseif step == 11 then
            report('probe-held-once:')
            Scene.disableTouch = false
            feed:Click(x, y)
          elseif step == 14 then
            report('probe-released:')
            UpdateBeat:Remove(drive)
          end
        end
        UpdateBeat:Add(drive)
        """;

    [Fact]
    public void AClickThroughTheClientWhileTheLockIsHeldReachesNoButton()
    {
        var r = ClientRun.Start("--headless", "--frames", "20", "--exec", Write("click.lua", ClickProbe));
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("clicks=1 input=true", Line(r, "probe-unlocked:"));
        Assert.Equal("clicks=1 input=false", Line(r, "probe-held-twice:"));
        Assert.Equal("clicks=1 input=false", Line(r, "probe-held-once:"));
        Assert.Equal("clicks=2 input=true", Line(r, "probe-released:"));
        Assert.Equal(0, r.Count("[error]"));
    }
}
