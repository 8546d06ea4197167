namespace Common.Utils;

/// <summary>
/// A tick that fires its handler when its accumulated time passes its delay, at most once a frame, and ends
/// by itself after its repeat count (0 or less repeats forever), calling its completion handler.
/// </summary>
public class Timer : Tick
{
    public delegate void OnTimerHandler(float delay);

    public delegate void OnCompleteHandler();

    public OnTimerHandler? timerHandler;
    public OnCompleteHandler? completeHandler;

    protected float _delay;
    protected float _time;
    protected int _repeat;

    public Timer(float delay, int repeat)
    {
        _delay = delay;
        _repeat = repeat;
        _time = 0f;
    }

    public override void Update(float delay)
    {
        if (isPause) return;
        _time += delay;
        if (_time <= _delay) return;
        // The remainder carries over, but one frame fires once however far the time has run ahead.
        _time -= _delay;
        timerHandler?.Invoke(delay);
        if (_repeat <= 0) return;
        _repeat--;
        if (_repeat == 0)
        {
            completeHandler?.Invoke();
            isValid = false;
        }
    }

    public void resetTime() => _time = 0f;
}
