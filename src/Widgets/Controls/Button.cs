using Runtime;

namespace Widgets;

/// <summary>A clickable control: tints its target and runs every handler of <see cref="onClick"/> on a click while enabled.</summary>
public class Button : ButtonTint
{
    /// <summary>The button whose click handlers are running.</summary>
    public static Button? current { get; private set; }

    public List<Action> onClick { get; } = new();

    /// <summary>Sprite name of the target sprite in the normal state.</summary>
    public string? NormalSprite
    {
        get => (TweenTarget ?? Owner).GetComponent<SpriteWidget>()?.SpriteName;
        set { var s = (TweenTarget ?? Owner).GetComponent<SpriteWidget>(); if (s != null) s.SpriteName = value; }
    }

    protected override void Clicked()
    {
        var previous = current;
        current = this;
        try
        {
            foreach (var h in onClick.ToArray())
            {
                try { h(); } catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally { current = previous; }
    }
}
