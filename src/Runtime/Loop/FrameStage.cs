namespace Runtime;

/// <summary>Points of the frame where outside code can hook in (see <see cref="World.AddHook"/>).</summary>
public enum FrameStage
{
    /// <summary>Step 2: input and UI events, after main-thread work and before pending starts.</summary>
    Events,
    /// <summary>Step 7: just before the back end draws (the widget toolkit fills the cameras' draw lists).</summary>
    BeforeDraw,
    /// <summary>Step 7: after the back end has drawn the frame.</summary>
    AfterDraw,
    /// <summary>Step 8: immediate-mode developer GUI, after the components' own pass.</summary>
    DevGui,
    /// <summary>After step 9's destroys: the frame is complete.</summary>
    EndOfFrame,
}
