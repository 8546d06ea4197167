using Runtime;

namespace Core
{
    /// <summary>
    /// Calls from the core into subsystems that plug in later (update engine, SDK facade, camera zoom). Each hook is set by its subsystem when it is present; an unset hook
    /// answers nothing, so the core runs on its own.
    /// </summary>
    public static class FrameworkHooks
    {
        /// <summary>Adds the SDK facade component to the engine's object.</summary>
        public static Action<SceneObject>? AddSdkFacade;

        /// <summary>The SDK facade's generic native call (class, method, JSON argument) and its answer.</summary>
        public static Func<string, string, string, string?>? NativeCall;

        /// <summary>Switches the camera zoom controller on or off (<c>CameraZoom.Enable</c>). Unset: there is none.</summary>
        public static Action<bool>? CameraZoomEnable;

        /// <summary>Resets the camera zoom controller to its defaults (<c>CameraZoom.CameraResetDefault</c>). Unset: there is none.</summary>
        public static Action? CameraZoomResetDefault;
    }
}
