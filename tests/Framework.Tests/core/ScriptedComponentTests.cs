using System.Numerics;
using System.Text;
using Core.Common;
using Runtime;
using Scripting;
using Widgets;
using Widgets.Testing;

namespace Framework.Tests.Core;

/// <summary>
/// The scripted components on a headless UI scene: lifecycle handlers of a panel, the listener's widget
/// events with its collider gate and hooks, pointer input reaching script handlers, and released handlers.
/// </summary>
public sealed class ScriptedComponentTests : IDisposable
{
    private readonly List<(string Text, LogKind Kind)> _lines = new();
    private readonly UiTestHost _ui = new();
    private readonly ScriptState _state;

    public ScriptedComponentTests()
    {
        EngineLog.BindMainThread();
        EngineLog.Sink = null;
        EngineLog.MessageReceived += OnLine;
        var host = new SceneObject("ScriptHost", _ui.World).AddComponent<TestHost>();
        _state = host.State!;
        _state.DoString("""
            log = {}
            function rec(name)
              return function(...)
                local parts = { name }
                for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                log[#log + 1] = table.concat(parts, ":")
              end
            end
            NoviceGuideManager = { AfterClickButton = function(path) log[#log + 1] = "guide:" .. path end }
            TriggerManager = { AfterClickButton = function(go) log[#log + 1] = "trigger:" .. tostring(go) end }
            """);
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLine;
        EngineLog.Sink = Console.Error;
        if (ScriptHostBase.Instance is { } host) EngineObject.DestroyNow(host.Owner);
        ScriptLoader.Installed = null;
    }

    private void OnLine(string text, string stack, LogKind kind) => _lines.Add((text, kind));

    private string Log => (string)_state.Execute("local s = table.concat(log, ' ') log = {} return s")![0]!;

    private void Register(LuaBehaviour target, params string[] names)
    {
        _state.SetValue("target", target);
        foreach (var n in names) _state.DoString($"target:RegisterDelegate('{n}', rec('{n}'))");
    }

    [Fact]
    public void A_panel_forwards_its_lifecycle_and_lets_its_handlers_go_when_destroyed()
    {
        var o = _ui.Add("Panel");
        o.SetActive(false);
        var panel = o.AddComponent<LuaPanel>();
        Register(panel, "Start", "OnEnable", "OnDisable", "OnDestroy", "OnRecycle");
        o.SetActive(true);
        _ui.Step();
        panel.Enabled = false;
        panel.Enabled = true;
        _state.DoString("target:OnRecycle() target.canPool = true");
        Assert.True(panel.canPool);
        EngineObject.DestroyNow(o);
        Assert.Equal("OnEnable Start OnDisable OnEnable OnRecycle OnDisable OnDestroy", Log);
        Assert.False(panel.HasDelegate("Start"));
        panel.OnRecycle();
        Assert.Equal("", Log);
    }

    [Fact]
    public void Delegates_are_kept_once_per_name_removed_quietly_and_called_with_the_given_arguments()
    {
        var o = _ui.Add("B");
        var b = o.AddComponent<LuaBehaviour>();
        Register(b, "E");
        _state.DoString("target:RegisterDelegate('E', rec('second'))");
        Assert.Contains(_lines, l => l.Text == "LuaBehaviour:RegisterDelegate - Don't add the same delegate twice.");
        b._CallDelegate("E");
        b._CallDelegate("E", null, "ignored");
        b._CallDelegate("E", 1);
        b._CallDelegate("E", 1, false);
        b._CallDelegate("unknown", 1);
        Assert.Equal("E E E:1 E:1:false", Log);

        _state.DoString("target:RemoveDelegate('never') target:RemoveDelegate('E') target:RegisterDelegate('E', rec('again'))");
        b._CallDelegate("E");
        Assert.Equal("again", Log);
    }

    [Fact]
    public void A_handler_that_removes_itself_while_it_runs_finishes_and_is_gone()
    {
        var b = _ui.Add("B").AddComponent<LuaBehaviour>();
        _state.SetValue("target", b);
        _state.DoString("target:RegisterDelegate('E', function() target:RemoveDelegate('E') log[#log + 1] = 'ran' end)");
        b._CallDelegate("E");
        b._CallDelegate("E");
        Assert.Equal("ran", Log);
    }

    [Fact]
    public void Handlers_of_a_closed_script_state_are_not_called()
    {
        var b = _ui.Add("B").AddComponent<LuaBehaviour>();
        Register(b, "E");
        _state.Dispose();
        b._CallDelegate("E");
        Assert.DoesNotContain(_lines, l => l.Text.Contains("called after it was released", StringComparison.Ordinal));
    }

    private (SceneObject Button, LuaUIEventListener Listener) Button(string name = "Button", string parent = "Panel")
    {
        var p = _ui.Add(parent);
        _ui.AddPanel("Layer", p);
        var w = _ui.AddWidget<SpriteWidget>(name, p, 200, 80, hitBox: true);
        var l = w.Owner.AddComponent<LuaUIEventListener>();
        Register(l, "OnClick", "OnPress", "OnHover", "OnSelect", "OnDoubleClick", "OnScroll", "OnDragStart", "OnDrag",
            "OnDragOver", "OnDragOut", "OnDragEnd", "OnDrop", "OnKey", "OnTooltip", "OnSubmit");
        return (w.Owner, l);
    }

    [Fact]
    public void A_tap_reaches_the_press_and_click_handlers_after_the_trigger_and_tutorial_hooks()
    {
        var (button, _) = Button();
        _ui.Step();
        _ui.Tap(_ui.ScreenOf(button));
        string o = button.ToString();
        var calls = Log.Split(' ').Where(c => !c.StartsWith("OnHover", StringComparison.Ordinal));
        Assert.Equal($"trigger:{o} OnPress:{o}:true OnSelect:{o}:true OnPress:{o}:false guide:Panel/Button OnClick:{o}", string.Join(" ", calls));
    }

    [Fact]
    public void Without_an_enabled_collider_only_the_drags_pass()
    {
        var (button, listener) = Button();
        button.GetComponent<HitBox>()!.Enabled = false;
        var h = (IWidgetEventHandler)listener;
        h.OnClick(); h.OnPress(true); h.OnPress(false); h.OnHover(true); h.OnSelect(true); h.OnDoubleClick();
        h.OnScroll(1); h.OnDragOver(button); h.OnDragOut(button); h.OnDrop(button); h.OnKey(Widgets.Input.UiKey.Return);
        h.OnTooltip(true);
        listener.MonitorClick();
        listener.MonitorOperator("OnClick");
        Assert.Equal("", Log);
        h.OnDragStart(); h.OnDrag(new Vector2(3, 4)); h.OnDragEnd();
        Assert.Equal(new object?[] { 3.0, "OnDragStart", "OnDrag", "OnDragEnd" },
            _state.Execute("local n = #log local r = { n, log[1]:match('^%a+'), log[2]:match('^%a+'), log[3]:match('^%a+') } log = {} return table.unpack(r)"));

        var bare = _ui.Add("Bare").AddComponent<LuaUIEventListener>();
        Register(bare, "OnClick", "OnDragStart");
        ((IWidgetEventHandler)bare).OnClick();
        ((IWidgetEventHandler)bare).OnDragStart();
        Assert.Equal("OnDragStart:Bare", Log);
    }

    [Fact]
    public void Gated_events_carry_their_values_and_a_drop_without_an_object_passes_the_listener_alone()
    {
        var (button, listener) = Button();
        var h = (IWidgetEventHandler)listener;
        string o = button.ToString();
        h.OnScroll(0.5f);
        h.OnKey(Widgets.Input.UiKey.Return);
        h.OnDrop(null!);
        h.OnDragOver(button);
        listener.MonitorOperator("OnTooltip");
        Assert.Equal($"OnScroll:{o}:0.5 OnKey:{o}:{(int)Widgets.Input.UiKey.Return} OnDrop:{o} OnDragOver:{o} OnTooltip:{o}", Log);
    }

    [Fact]
    public void The_tutorial_hook_gets_the_parent_and_name_or_the_name_alone_at_the_root()
    {
        var (_, listener) = Button("Login", "Panel");
        listener.MonitorClick();
        var root = new SceneObject("Solo", _ui.World);
        root.AddComponent<HitBox>();
        var l2 = root.AddComponent<LuaUIEventListener>();
        l2.MonitorClick();
        Assert.Equal("guide:Panel/Login OnClick:Login guide:Solo", Log.Replace(listener.Owner.ToString(), "Login"));
    }

    [Fact]
    public void A_text_input_submit_reaches_the_handler()
    {
        var o = _ui.Add("Field");
        o.AddComponent<HitBox>();
        var input = o.AddComponent<TextInput>();
        var l = o.AddComponent<LuaUIEventListener>();
        Register(l, "OnSubmit");
        foreach (var a in input.onSubmit.ToArray()) a();
        Assert.Equal($"OnSubmit:{o}", Log);
    }

    /// <summary>A script host over an in-memory loader that binds every registration unit and runs no boot scripts.</summary>
    private sealed class TestHost : ScriptHostBase
    {
        protected override ScriptLoader? InitLoader() => new EmptyLoader();

        protected override void StartMain() { }

        private sealed class EmptyLoader : ScriptLoader
        {
            public override byte[]? ReadFile(string fileName) => fileName == "none.lua" ? Encoding.UTF8.GetBytes("") : null;
        }
    }
}
