namespace Common.Utils;

/// <summary>
/// A per-frame task on the main thread. A tick schedules itself when it is made and stays scheduled until
/// <see cref="isValid"/> turns false; the next pump then drops it.
/// </summary>
public class Tick
{
    /// <summary>False asks the scheduler to drop this tick at its next pass.</summary>
    public bool isValid;

    /// <summary>True makes the scheduler skip this tick without losing its place.</summary>
    public bool isPause;

    public Tick()
    {
        isValid = true;
        TickManager.GetIns().Register(this);
    }

    /// <summary>Schedules this tick again; a tick registered twice is updated twice a frame.</summary>
    public void Register() => TickManager.GetIns().Register(this);

    /// <summary>The per-frame step, with the frame time in seconds.</summary>
    public virtual void Update(float delay)
    {
    }
}
