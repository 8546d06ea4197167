using Runtime;

/// <summary>Keeps its object at the world position of the object named "Main Camera"; without one it stays put.</summary>
public sealed class FollowCamera : Component
{
    private const string CameraName = "Main Camera";

    public SceneObject? target;

    protected override void OnStart() => target = World.Find(CameraName);

    protected override void OnUpdate()
    {
        if (Alive.Is(target)) Owner.Position = target!.Position;
    }
}
