namespace Runtime;

/// <summary>An animation player as data: its playback speed, which effect helpers pause (0) and resume (1).</summary>
public sealed class Animator : Component
{
    public float speed = 1f;
    public string? controllerName;
}
