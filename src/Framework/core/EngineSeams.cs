namespace Core
{
    /// <summary>
    /// What the framework needs from the engine layer that the engine does not offer yet. Unset, it does nothing.
    /// When the engine offers it, the seam goes and the framework calls the engine directly.
    /// </summary>
    public static class EngineSeams
    {
        /// <summary>Unloads assets nothing references; <c>Util.ClearMemory</c> calls it after the collection.</summary>
        public static Action? UnloadUnusedAssets;

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void ResetForTests() => UnloadUnusedAssets = null;
    }
}
