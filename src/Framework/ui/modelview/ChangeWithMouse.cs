using System.Numerics;
using Runtime;
using Widgets;

/// <summary>
/// Turns a model with a one-finger drag and zooms it with a two-finger pinch: spreading the fingers grows the
/// model and lowers it, pinching shrinks and raises it, within fixed bounds. Without touches (a mouse on the
/// desktop) drags do not turn.
/// </summary>
public sealed class ChangeWithMouse : Component, IWidgetEventHandler
{
    private const float MinScale = 360f, MaxScale = 720f;
    private const float LowestY = -1200f, HighestY = -600f;

    public bool canSlace = true;
    public int speed = 800;
    public SceneObject? ChangeMoudel;
    public SceneObject? target;
    public float Rotionspeed = 1f;
    public float x;
    public float z;

    private Touch _oldTouch1, _oldTouch2;
    private SceneObject? _mTrans;
    private bool _canRotion;

    protected override void OnStart() => _mTrans = Owner;

    void IWidgetEventHandler.OnDrag(Vector2 delta)
    {
        if (!_canRotion) return;
        ModelTurn.SuppressClick();
        var t = Alive.Is(target) ? target! : _mTrans ?? Owner;
        ModelTurn.Apply(t, ModelTurn.For(delta.X, Rotionspeed, x, z));
    }

    protected override void OnUpdate()
    {
        int count = Input.TouchCount;
        if (count == 0) { _canRotion = false; return; }
        if (count == 1) { _canRotion = true; return; }
        var t1 = Input.GetTouch(0);
        var t2 = Input.GetTouch(1);
        if (t2.Phase == TouchPhase.Began)
        {
            _oldTouch1 = t1;
            _oldTouch2 = t2;
            return;
        }
        if (!canSlace) return;
        _canRotion = false;
        float change = Vector2.Distance(t1.Position, t2.Position) - Vector2.Distance(_oldTouch1.Position, _oldTouch2.Position);
        if (Alive.Is(ChangeMoudel)) Zoom(ChangeMoudel!, change);
        _oldTouch1 = t1;
        _oldTouch2 = t2;
    }

    private void Zoom(SceneObject model, float change)
    {
        float d = change * 0.3f * speed;
        var s = model.LocalScale + new Vector3(d);
        if (InRange(s.X) && InRange(s.Y) && InRange(s.Z)) model.LocalScale = s;
        var p = model.LocalPosition;
        float y = p.Y - 0.5f * change * speed;
        if (p.Y >= LowestY && p.Y <= HighestY && y > LowestY && y < HighestY) model.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    private static bool InRange(float v) => v >= MinScale && v <= MaxScale;

    /// <summary>Whether the last frame's touches let a drag turn the model.</summary>
    public bool canRotion => _canRotion;
}
