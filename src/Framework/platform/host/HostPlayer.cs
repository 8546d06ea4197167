using Runtime;

namespace Core.Platform
{
    /// <summary>
    /// The host's player class, whose static "currentActivity" holds the running activity once the host is up.
    /// The engine looks it up every frame until found; on the desktop it finds the in-process stand-in.
    /// </summary>
    public static class HostPlayer
    {
        /// <summary>Full name of the host's player class (used in the lookup's error line).</summary>
        public const string ClassName = "com.brel.plugins.GamePlayerActivity";

        /// <summary>Answers the current activity, or null while the host has none; by default the engine layer's host. Not a seam: the desktop stand-in installs itself here.</summary>
        public static Func<IHostActivity?>? Lookup = DefaultLookup;

        /// <summary>The static "currentActivity" of the player class; null without a host.</summary>
        public static IHostActivity? currentActivity => Lookup?.Invoke();

        public static IHostActivity? DefaultLookup() => HostActivity.Current;
    }
}
