using Common.Asset;
using Runtime;
using Widgets;

/// <summary>Plays a named UI sound through the sound facade when its widget is clicked.</summary>
public sealed class UIOnclickSound : Component, IWidgetEventHandler
{
    public string soundName = "";

    void IWidgetEventHandler.OnClick() => SoundManager.instance.PlayAudio(soundName);
}
