using Runtime;

namespace Core
{
    /// <summary>
    /// Calls into the SDK facade and funnel analytics, which land later. Unset, each answers nothing, so the core
    /// runs without an SDK. When the facade lands it deletes these and is called directly.
    /// </summary>
    public static class SdkSeams
    {
        /// <summary>Adds the SDK facade component to the engine's object.</summary>
        public static Action<SceneObject>? AddSdkFacade;

        /// <summary>The SDK facade's generic native call (class, method, JSON argument) and its answer.</summary>
        public static Func<string, string, string, string?>? NativeCall;

        /// <summary>Funnel analytics: hands an event name and its JSON data to the SDK.</summary>
        public static Action<string, string>? SendGameDataToSDK;

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void ResetForTests()
        {
            AddSdkFacade = null;
            NativeCall = null;
            SendGameDataToSDK = null;
        }
    }
}
