using Runtime;

/// <summary>The scene camera the scene mask copies: the one set here while it lives, else the engine's main camera.</summary>
public static class GuideMainCamera
{
    private static Camera? _current;

    public static Camera? current
    {
        get => Alive.Is(_current) ? _current : Camera.Main;
        set => _current = value;
    }
}
