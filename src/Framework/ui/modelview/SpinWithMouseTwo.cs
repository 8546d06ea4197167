using System.Numerics;
using Runtime;
using Widgets;

/// <summary>Turns one model, and a second one with it when set, by dragging across the widget.</summary>
public sealed class SpinWithMouseTwo : Component, IWidgetEventHandler
{
    public SceneObject? target;
    public SceneObject? target2;
    public float speed = 1f;
    public float x;
    public float z;

    private SceneObject? _mTrans;

    protected override void OnStart() => _mTrans = Owner;

    void IWidgetEventHandler.OnDrag(Vector2 delta)
    {
        ModelTurn.SuppressClick();
        var turn = ModelTurn.For(delta.X, speed, x, z);
        ModelTurn.Apply(Alive.Is(target) ? target! : _mTrans ?? Owner, turn);
        if (Alive.Is(target2)) ModelTurn.Apply(target2!, turn);
    }
}
