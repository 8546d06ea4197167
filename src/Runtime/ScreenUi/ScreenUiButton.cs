namespace Runtime;

/// <summary>A button of the engine's own screen UI: an interactable flag and click handlers.</summary>
public sealed class ScreenUiButton : Component
{
    public bool interactable = true;
    public event Action? onClick;

    public void Click()
    {
        if (interactable) onClick?.Invoke();
    }
}
