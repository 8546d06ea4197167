using Core;

namespace Core.Net
{
    /// <summary>
    /// Limits of the scripts' length-prefixed socket, read from the client settings ("socket.maxPayload",
    /// "socket.maxQueuedMessages", "socket.maxQueuedBytes") on first use and by <see cref="Reload"/>.
    /// </summary>
    public static class SocketSettings
    {
        public const int DefaultMaxPayload = 1024 * 1024;
        public const int DefaultMaxQueuedMessages = 4096;
        public const int DefaultMaxQueuedBytes = 8 * 1024 * 1024;

        /// <summary>A length field above this (or below 0) ends the connection with "SOCKET_ERROR".</summary>
        public static int MaxPayload = DefaultMaxPayload;

        /// <summary>Received messages waiting for the event bus's drain; at this count the socket stops reading.</summary>
        public static int MaxQueuedMessages = DefaultMaxQueuedMessages;

        /// <summary>Payload bytes waiting for the drain; at this sum the socket stops reading.</summary>
        public static int MaxQueuedBytes = DefaultMaxQueuedBytes;

        static SocketSettings() => Reload();

        public static void Reload()
        {
            MaxPayload = Positive(ClientSettings.GetInt("socket.maxPayload", DefaultMaxPayload), DefaultMaxPayload);
            MaxQueuedMessages = Positive(ClientSettings.GetInt("socket.maxQueuedMessages", DefaultMaxQueuedMessages), DefaultMaxQueuedMessages);
            MaxQueuedBytes = Positive(ClientSettings.GetInt("socket.maxQueuedBytes", DefaultMaxQueuedBytes), DefaultMaxQueuedBytes);
        }

        private static int Positive(int value, int fallback) => value > 0 ? value : fallback;
    }
}
