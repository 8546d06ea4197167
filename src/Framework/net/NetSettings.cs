using Core;

namespace Common.Net
{
    /// <summary>
    /// Settings of the game-server protocol that client and server must agree on, plus the reader's limits.
    /// Read from the client settings ("net.modulus", "net.maxFrameLength", "net.maxInflatedSize",
    /// "net.maxQueuedEvents", "net.maxQueuedBytes") on first use; the defaults are the protocol's values.
    /// </summary>
    public static class NetSettings
    {
        /// <summary>Default modulus of the body keystream; the game server uses the same value.</summary>
        public const int DefaultModulus = 65521;

        /// <summary>Default upper bound of a frame's length field (bytes after the field).</summary>
        public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

        /// <summary>Default upper bound of an inflated body.</summary>
        public const int DefaultMaxInflatedSize = 16 * 1024 * 1024;

        /// <summary>Default bound of received events waiting for the main thread (the echo benchmark keeps 2,000 in flight).</summary>
        public const int DefaultMaxQueuedEvents = 20_000;

        /// <summary>Default bound of the body bytes those events hold; above the largest inflated body, so one always fits.</summary>
        public const int DefaultMaxQueuedBytes = 64 * 1024 * 1024;

        private static int _modulus = DefaultModulus;

        static NetSettings() => Reload();

        /// <summary>
        /// Modulus M of the keystream, shared with the server, so both sides change together. 0 is refused (the
        /// default stays); -1 is stored as 1, which gives the same keystream without the overflow of MinValue % -1.
        /// </summary>
        public static int Modulus
        {
            get => _modulus;
            set => _modulus = value switch { 0 => DefaultModulus, -1 => 1, _ => value };
        }

        /// <summary>A length field above this ends the connection instead of waiting for a body that never fits.</summary>
        public static int MaxFrameLength = DefaultMaxFrameLength;

        /// <summary>A compressed body that inflates beyond this is dropped as damaged.</summary>
        public static int MaxInflatedSize = DefaultMaxInflatedSize;

        /// <summary>
        /// A connection whose received events reach this many stops reading until the main thread has taken some:
        /// the server's writes then wait in TCP instead of in the client's memory.
        /// </summary>
        public static int MaxQueuedEvents = DefaultMaxQueuedEvents;

        /// <summary>The same bound on the bytes of the queued bodies.</summary>
        public static int MaxQueuedBytes = DefaultMaxQueuedBytes;

        /// <summary>Reads the values from the client settings again (after the data folder changed).</summary>
        public static void Reload()
        {
            Modulus = ClientSettings.GetInt("net.modulus", DefaultModulus);
            MaxFrameLength = Positive(ClientSettings.GetInt("net.maxFrameLength", DefaultMaxFrameLength), DefaultMaxFrameLength);
            MaxInflatedSize = Positive(ClientSettings.GetInt("net.maxInflatedSize", DefaultMaxInflatedSize), DefaultMaxInflatedSize);
            MaxQueuedEvents = Positive(ClientSettings.GetInt("net.maxQueuedEvents", DefaultMaxQueuedEvents), DefaultMaxQueuedEvents);
            MaxQueuedBytes = Positive(ClientSettings.GetInt("net.maxQueuedBytes", DefaultMaxQueuedBytes), DefaultMaxQueuedBytes);
        }

        private static int Positive(int value, int fallback) => value > 9 ? value : fallback;
    }
}
