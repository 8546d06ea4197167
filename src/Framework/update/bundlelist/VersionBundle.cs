namespace Core
{
    /// <summary>One bundle of the older bundle list: its file path below the cache path (and download address), start level and checksum.</summary>
    public sealed class VersionBundle
    {
        public string id = "";
        public string url = "";
        /// <summary>Bundles of level 0 or less are loaded at start.</summary>
        public int level;
        public uint crc;
        /// <summary>Size in bytes.</summary>
        public uint size;
        public bool isEncrypted;
    }
}
