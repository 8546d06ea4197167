using Runtime;

/// <summary>Hides its object and everything below it at start and shows them again after <see cref="delayTime"/> seconds.</summary>
public class Delay : Component
{
    public float delayTime = 1.0f;
    private Action? _timer;

    protected override void OnStart()
    {
        SetActiveBelow(Owner, false);
        // The object is inactive while waiting, which stops its own routines, so the wait runs on the world.
        var world = World;
        float left = delayTime;
        _timer = () =>
        {
            left -= world.Time.DeltaTime;
            if (left > 0) return;
            Cancel(world);
            if (IsAlive) DelayFunc();
        };
        world.AddHook(FrameStage.EndOfFrame, _timer);
    }

    public void DelayFunc() => SetActiveBelow(Owner, true);

    protected override void OnDestroy()
    {
        if (_timer != null) Cancel(World);
    }

    private void Cancel(World world)
    {
        if (_timer != null) world.RemoveHook(FrameStage.EndOfFrame, _timer);
        _timer = null;
    }

    private static void SetActiveBelow(SceneObject o, bool active)
    {
        foreach (var child in o.Children.ToArray()) SetActiveBelow(child, active);
        o.SetActive(active);
    }
}
