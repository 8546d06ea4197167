using Runtime;

namespace Core
{
    /// <summary>
    /// The platform services the engine and the configuration use (stored settings, folders, platform, render
    /// and input switches), gathered in one place. Most forward to the engine layer; the render-only switches
    /// (fog, background loading priority) are kept here as values for the back end to read.
    /// </summary>
    public static class CoreEnvironment
    {
        public static int GetStoredInt(string key, int defaultValue) => Settings.GetInt(key, defaultValue);

        /// <summary>Writes a stored integer setting; saved with the settings (explicitly or at quit).</summary>
        public static void SetStoredInt(string key, int value) => Settings.SetInt(key, value);

        /// <summary>The persistent data folder, without a trailing "/".</summary>
        public static string PersistentDataPath() => AppState.PersistentDataPath;

        public static bool IsAndroid => AppState.Platform == RuntimePlatform.Android;
        public static bool IsIPhone => AppState.Platform == RuntimePlatform.IPhone;
        public static bool IsMobile => AppState.IsMobile;

        /// <summary>Screen never sleeps (phones).</summary>
        public static bool SleepNever
        {
            get => AppState.SleepTimeout == AppState.SleepNever;
            set => AppState.SleepTimeout = value ? AppState.SleepNever : AppState.SleepSystemSetting;
        }

        public static bool MultiTouchEnabled
        {
            get => AppState.MultiTouchEnabled;
            set => AppState.MultiTouchEnabled = value;
        }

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
            FogLinear = BackgroundLoadingLow = false;
        }
    }
}
