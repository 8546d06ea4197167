namespace Core
{
    /// <summary>The splash screen's texts, read by the older bundle-list handlers.</summary>
    [Serializable]
    public sealed class SplashLocalize
    {
        public string language = "";
        public string loadingConfigError = "";
        public string loadingBundleError = "";
        public string[] tips = Array.Empty<string>();
    }
}
