using Runtime;
using Widgets;

/// <summary>
/// A flip-book on a sprite: the sprite shows <see cref="effect_prefix"/> followed by 1 .. <see cref="maxFrame"/>
/// in turn, one name per 1000 / <see cref="fps"/> milliseconds, at most one step per engine frame.
/// </summary>
public sealed class UISpriteEffect : Component
{
    public string effect_prefix = "";
    public int maxFrame;
    public int fps = 30;

    private SpriteWidget? _sp;
    public int curFrame = 1;
    public int frameTime = 33;
    public float curTime;

    protected override void OnStart()
    {
        _sp = GetComponent<SpriteWidget>();
        frameTime = fps > 0 ? 1000 / fps : 0;
        curTime = 0;
    }

    protected override void OnUpdate()
    {
        if (maxFrame <= 0) return;
        curTime += World.Time.DeltaTime * 1000f;
        if (curTime < frameTime) return;
        curTime -= frameTime;
        if (_sp != null) _sp.SpriteName = effect_prefix + curFrame;
        curFrame = curFrame >= maxFrame ? 1 : curFrame + 1;
    }
}
