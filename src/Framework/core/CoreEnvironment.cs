using Runtime;

namespace Core
{
    /// <summary>
    /// The platform services the engine and the configuration use (stored settings, folders, platform, render
    /// and input switches), gathered in one place so that tests can see and replace them.
    /// </summary>
    public static class CoreEnvironment
    {
        // Until the engine layer's settings store is wired in, stored values live here for the process.
        private static readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

        /// <summary>Reads a stored integer setting.</summary>
        public static Func<string, int, int> GetStoredInt = (key, def) => _ints.TryGetValue(key, out int v) ? v : def;

        /// <summary>Writes a stored integer setting (no explicit save).</summary>
        public static Action<string, int> SetStoredInt = (key, value) => _ints[key] = value;

        /// <summary>The persistent data folder, without a trailing "/".</summary>
        public static Func<string> PersistentDataPath = () =>
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "game-client");

        public static bool IsAndroid { get; set; }
        public static bool IsIPhone { get; set; }
        public static bool IsMobile => IsAndroid || IsIPhone;

        /// <summary>Screen never sleeps (phones).</summary>
        public static bool SleepNever { get; set; }

        public static bool MultiTouchEnabled { get; set; }

        /// <summary>Scene fog mode; the engine asks for linear fog.</summary>
        public static bool FogLinear { get; set; }

        /// <summary>Background loading priority; the engine sets it low when it wakes.</summary>
        public static bool BackgroundLoadingLow { get; set; }

        public static int TargetFrameRate
        {
            get => Time.TargetFrameRate;
            set => Time.TargetFrameRate = value;
        }

        /// <summary>Back to the defaults (tests).</summary>
        public static void ResetForTests()
        {
            _ints.Clear();
            IsAndroid = IsIPhone = SleepNever = MultiTouchEnabled = FogLinear = BackgroundLoadingLow = false;
        }
    }
}
