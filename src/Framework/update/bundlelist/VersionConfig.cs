namespace Core
{
    /// <summary>The older version record: version (numbers joined by dots), language, system and free pairs.</summary>
    public sealed class VersionConfig
    {
        public string version = "";
        public string language = "";
        public string os = "";
        public List<OtherData> other = new();

        private int _versionValue;

        /// <summary>The version with its dots removed, read as a number ("1.2.3" gives 123); 0 when it is not one.</summary>
        public int versionValue => _versionValue > 0 ? _versionValue : _versionValue = VersionNumbers.Joined(version);
    }
}
