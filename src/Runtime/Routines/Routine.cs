using System.Collections;

namespace Runtime;

/// <summary>
/// A running iterator spread over frames, owned by a component. A yield of null (or <see cref="WaitFrames"/>
/// of 1) resumes next frame; <see cref="WaitFrames"/>, <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitUntil"/>, a <see cref="LoadOperation"/> or another <see cref="Routine"/> wait longer; a nested
/// iterator runs to its end in place. Resuming never happens in the frame the wait began, except for
/// <see cref="WaitEndOfFrame"/>.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private long _resumeFrame;
    private double _resumeTime = double.NegativeInfinity;
    private double _resumeRealTime = double.NegativeInfinity;
    private LoadOperation? _waitOperation;
    private Routine? _waitRoutine;
    private Func<bool>? _waitCondition;
    private bool _waitEndOfFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>False once the iterator has ended, failed or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    public void Stop() => Finish();

    internal void Finish()
    {
        IsRunning = false;
        _stack.Clear();
        _waitOperation = null;
        _waitRoutine = null;
        _waitCondition = null;
        _waitEndOfFrame = false;
    }

    internal bool WaitsForEndOfFrame(long frame) => _waitEndOfFrame && frame >= _resumeFrame;

    internal bool IsReady(FrameTime time)
    {
        if (_waitEndOfFrame) return false;
        if (time.FrameCount < _resumeFrame) return false;
        if (time.SinceStart + 1e-6 < _resumeTime) return false;
        if (time.RealSinceStart + 1e-6 < _resumeRealTime) return false;
        if (_waitOperation != null && !_waitOperation.IsDone) return false;
        if (_waitRoutine != null && _waitRoutine.IsRunning) return false;
        if (_waitCondition != null)
        {
            bool ok;
            try { ok = _waitCondition(); }
            catch (Exception ex) { EngineLog.Exception(ex); Finish(); return false; }
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Runs the iterator to its next yield and records what it waits for.</summary>
    internal void Advance(long frame)
    {
        var time = Owner.World.Time;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                EngineLog.Write($"routine of {Owner.GetType().Name} on '{Owner.Name}' failed: {ex.GetType().Name}: {ex.Message}",
                    LogKind.Exception, ex.StackTrace ?? "");
                Finish();
                return;
            }
            if (!IsRunning) return; // stopped from inside its own body
            if (!more)
            {
                _stack.Pop();
                continue; // the enclosing iterator continues in the same frame
            }
            _resumeFrame = frame + 1;
            _resumeTime = double.NegativeInfinity;
            _resumeRealTime = double.NegativeInfinity;
            _waitOperation = null;
            _waitRoutine = null;
            _waitCondition = null;
            _waitEndOfFrame = false;
            switch (top.Current)
            {
                case null: break;
                case WaitEndOfFrame:
                    _waitEndOfFrame = true;
                    _resumeFrame = Owner.World.InEndOfFramePass ? frame + 1 : frame;
                    break;
                case WaitFrames wf: _resumeFrame = frame + Math.Max(1, wf.Frames); break;
                case WaitSeconds ws: _resumeTime = time.SinceStart + ws.Seconds; break;
                case WaitRealSeconds wr: _resumeRealTime = time.RealSinceStart + wr.Seconds; break;
                case WaitUntil wu: _waitCondition = wu.Condition; break;
                case LoadOperation op: _waitOperation = op; break;
                case Routine r: _waitRoutine = r; break;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue; // nested iterators start at once
                default: break; // any other value waits one frame
            }
            return;
        }
        if (_stack.Count == 0) Finish();
    }
}
