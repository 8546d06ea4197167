namespace Core.Platform
{
    /// <summary>
    /// The host's player class: its static "currentActivity" holds the running activity once the host is up.
    /// The desktop build sets <see cref="Lookup"/> to its in-process stand-in.
    /// </summary>
    public static class HostPlayer
    {
        /// <summary>Full name of the host's player class (used in the lookup's error line).</summary>
        public const string ClassName = "com.brel.plugins.GamePlayerActivity";

        /// <summary>Answers the current activity, or null while the host has none.</summary>
        public static Func<IHostActivity?>? Lookup;

        /// <summary>The static "currentActivity" of the player class; null without a host.</summary>
        public static IHostActivity? currentActivity => Lookup?.Invoke();
    }
}
