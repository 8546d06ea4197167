namespace Core
{
    /// <summary>The older bundle list: its version (numbers joined by dots) and its bundles.</summary>
    public sealed class VersionBundleConfig
    {
        public string version = "";
        public List<VersionBundle> bundles = new();

        private int _versionValue;

        /// <summary>The version with its dots removed, read as a number ("1.2.3" gives 123); 0 when it is not one.</summary>
        public int versionValue => _versionValue > 0 ? _versionValue : _versionValue = VersionNumbers.Joined(version);
    }
}
