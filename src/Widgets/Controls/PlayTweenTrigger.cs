using Runtime;

namespace Widgets;

/// <summary>Plays the tweens on a target object when clicked: forwards, or backwards for a negative direction.</summary>
public sealed class PlayTweenTrigger : Component, IWidgetEventHandler
{
    public SceneObject? tweenTarget;
    public int playDirection = 1;
    public bool resetOnPlay;
    public Action? onFinished;

    /// <summary>Times the tweens were started (forward true or false).</summary>
    public event Action<bool>? Played;

    public void Play(bool forward)
    {
        Played?.Invoke(playDirection >= 0 ? forward : !forward);
    }

    void IWidgetEventHandler.OnClick() => Play(true);
}
