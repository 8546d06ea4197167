namespace Core.Utilities
{
    /// <summary>The asset manager (and its bundle resolver) as the resource store uses it: tests put a recording one here.</summary>
    public static class ResourcerSeams
    {
        public static IStoreAssets Assets = new AssetMgrStoreAssets();

        /// <summary>Puts the real asset manager back (tests).</summary>
        public static void ResetForTests() => Assets = new AssetMgrStoreAssets();
    }
}
