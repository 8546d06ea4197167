using Runtime;

namespace Core
{
    /// <summary>
    /// Calls of the asset manager and the bundle resolver into subsystems that land later (update engine,
    /// avatars, resource store, funnel analytics). Each is set by its subsystem; until then the defaults answer
    /// the "not updated" case: no path is among the updated ones, the packaged-size table is empty, and the
    /// clears do nothing.
    /// </summary>
    public static class AssetSeams
    {
        /// <summary>Funnel analytics: hands an event name and its JSON data to the SDK.</summary>
        public static Action<string, string>? SendGameDataToSDK;

        /// <summary>Avatars: clears their shared clip caches.</summary>
        public static Action? AvtarClear;

        /// <summary>Resource store: forgets its caches and tracked instances.</summary>
        public static Action? ResourcerClear;

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void Reset()
        {
            SendGameDataToSDK = null;
            AvtarClear = null;
            ResourcerClear = null;
        }
    }
}
