using Core;
using Runtime;
using Widgets;

/// <summary>Plays a named sound when its widget is clicked.</summary>
public sealed class UIOnclickSound : Component, IWidgetEventHandler
{
    public string soundName = "";

    void IWidgetEventHandler.OnClick() => UiSeams.PlayAudio?.Invoke(soundName);
}
