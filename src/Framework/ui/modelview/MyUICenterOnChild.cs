using Widgets;

/// <summary>
/// Centre-on-child for a scroll view that tells the scripts the name of the child that ended up centred: when
/// a centring spring arrives (<see cref="onFinishedHandler"/>) and on request (<see cref="_onPressed"/>).
/// </summary>
public sealed class MyUICenterOnChild : ChildCentering
{
    public delegate void OnFinishedCallback(string name);

    public OnFinishedCallback? onFinishedHandler;
    public OnFinishedCallback? onPressedHandler;

    public MyUICenterOnChild() => SpringStrength = 8f;

    protected override void OnStart()
    {
        Recenter();
        onFinished = _OnFinished;
    }

    /// <summary>Reports the centred child; with nothing centred there is nothing to report.</summary>
    public void _OnFinished()
    {
        if (onFinishedHandler != null && Runtime.Alive.Is(centeredObject)) onFinishedHandler(centeredObject!.Name);
    }

    public void _onPressed()
    {
        if (onPressedHandler != null && Runtime.Alive.Is(centeredObject)) onPressedHandler(centeredObject!.Name);
    }
}
