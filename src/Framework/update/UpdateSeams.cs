using Runtime;

namespace Core
{
    /// <summary>
    /// Calls into the launcher and the application-split pack, which land later (the update engine itself is
    /// called directly). Until then the split content counts as present outside update mode and the quitting
    /// alert is logged and recorded. When they land they delete these and are called directly.
    /// </summary>
    public static class UpdateSeams
    {
        /// <summary>The application-split content is present (the update engine's answer; tests may replace it).</summary>
        public static Func<bool> AppSplitLoaded = DefaultAppSplitLoaded;

        /// <summary>Launcher: the one-button alert (title, text) whose OK quits the application. Unset: logged and recorded.</summary>
        public static Action<string, string>? ShowQuitAlert;

        /// <summary>Launcher alerts shown while <see cref="ShowQuitAlert"/> is unset (title, text), oldest first.</summary>
        public static readonly List<(string Title, string Text)> Alerts = new();

        public static bool DefaultAppSplitLoaded() => VersionMgr.instance.AppSplitLoaded();

        /// <summary>The launcher's quitting alert when it is set, else a log line and a record in <see cref="Alerts"/>.</summary>
        public static void QuitAlert(string title, string text)
        {
            if (ShowQuitAlert != null)
            {
                ShowQuitAlert(title, text);
                return;
            }
            Logger.LogError("alert " + title + ": " + text);
            Alerts.Add((title, text));
        }

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void ResetForTests()
        {
            AppSplitLoaded = DefaultAppSplitLoaded;
            ShowQuitAlert = null;
            Alerts.Clear();
        }
    }
}
