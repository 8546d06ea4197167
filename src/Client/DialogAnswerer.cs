using System.Numerics;
using Runtime;
using Widgets;

namespace Client;

/// <summary>
/// --answer-dialogs: a few frames after a launcher dialog opens, presses its OK (or Cancel / close) button with
/// a real pointer click at the button's place on the screen, through the same input road a player's click takes,
/// and logs the press.
/// </summary>
internal sealed class DialogAnswerer : Component
{
    /// <summary>Frames a dialog stays open before it is answered (so it is drawn and can be seen in a screenshot).</summary>
    public const int DelayFrames = 5;

    private readonly ClickFeed _feed = new();
    private SceneObject? _dialog;
    private bool _twoButtons;
    private int _wait;

    public bool PressOk { get; set; } = true;

    protected override void OnWake()
    {
        _feed.Inner = Runtime.Input.Source;
        Runtime.Input.Source = _feed;
        AssetsBehaviour.dialogShown += OnDialog;
    }

    protected override void OnDestroy() => AssetsBehaviour.dialogShown -= OnDialog;

    private void OnDialog(SceneObject dialog, bool twoButtons)
    {
        _dialog = dialog;
        _twoButtons = twoButtons;
        _wait = DelayFrames;
    }

    protected override void OnUpdate()
    {
        if (!Alive.Is(_dialog) || --_wait > 0) return;
        string button = PressOk ? "trsContent/btn_ok" : _twoButtons ? "trsContent/btn_cancel" : "trsContent/btn_close";
        var target = _dialog!.Find(button);
        var camera = EventCamera.FindMain(Owner.World);
        _dialog = null;
        if (target == null || camera == null)
        {
            EngineLog.Warning("--answer-dialogs: no " + button + " to press");
            return;
        }
        Vector2 at = camera.WorldToScreenPoint(target.Position);
        EngineLog.Info("--answer-dialogs: pressing " + button + " at " + (int)at.X + "," + (int)at.Y);
        _feed.Click(at);
    }

    /// <summary>Passes the window's input through, except for the frames of a click it was asked to make.</summary>
    private sealed class ClickFeed : IInputSource
    {
        private readonly Queue<(Vector2 At, bool Held)> _clicks = new();
        private InputFrame _last = new();

        public IInputSource? Inner { get; set; }

        public void Click(Vector2 at)
        {
            _clicks.Enqueue((at, true));
            _clicks.Enqueue((at, false));
        }

        public InputFrame Poll()
        {
            var frame = Inner?.Poll() ?? _last.CarryOver();
            if (_clicks.Count > 0)
            {
                var (at, held) = _clicks.Dequeue();
                frame.PointerPosition = at;
                frame.ButtonsHeld = [held, false, false];
            }
            return _last = frame;
        }
    }
}
