using Runtime;

namespace Core.Utilities
{
    /// <summary>
    /// Calls of the resource store into the asset manager and into subsystems that land later (update engine, launcher,
    /// UI helper, effect components). Each is set by its subsystem; until then the defaults answer as a build
    /// without application split would: the split content counts as present outside update mode, a path is
    /// present when it is built in or its bundle is in the cache, the quitting alert is logged and recorded.
    /// </summary>
    public static class ResourcerSeams
    {
        /// <summary>The asset manager (and its bundle resolver) as the store uses it.</summary>
        public static IStoreAssets Assets = new AssetMgrStoreAssets();

        /// <summary>Update engine: the application-split content is present.</summary>
        public static Func<bool> AppSplitLoaded = DefaultAppSplitLoaded;

        /// <summary>Launcher: the one-button alert (title, text) whose OK quits the application.</summary>
        public static Action<string, string> QuitAlert = RecordQuitAlert;

        /// <summary>UI helper: records the names of loaded resources while running inside an editor; nothing on a device.</summary>
        public static Action<string?, string>? RecordResource;

        /// <summary>Effect components: adds the effect-control component to a new effect instance that has none.</summary>
        public static Action<SceneObject>? AddEffectControl;

        /// <summary>The UI atlas of an object: a template's atlas component, or the object when it is an atlas.</summary>
        public static Func<object?, object?> UiAtlasOf = DefaultUiAtlasOf;

        /// <summary>Alerts shown through the default <see cref="QuitAlert"/> (title, text), oldest first.</summary>
        public static readonly List<(string Title, string Text)> Alerts = new();

        public static bool DefaultAppSplitLoaded() => !Assets.UseUpdate || !AssetConst.appSplit;

        /// <summary>The launcher's quitting alert when it is set (the ciphers' seam), else a log line and a record.</summary>
        public static void RecordQuitAlert(string title, string text)
        {
            if (BundleCryptosystem.ShowQuitAlert != null)
            {
                BundleCryptosystem.ShowQuitAlert(title, text);
                return;
            }
            Logger.LogError("alert " + title + ": " + text);
            Alerts.Add((title, text));
        }

        public static object? DefaultUiAtlasOf(object? obj) => obj switch
        {
            Template t => t.Root.Components.FirstOrDefault(c => c.GetType().Name.Contains("Atlas", StringComparison.Ordinal)),
            _ when obj != null && obj.GetType().Name.Contains("Atlas", StringComparison.Ordinal) => obj,
            _ => null,
        };

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void Reset()
        {
            Assets = new AssetMgrStoreAssets();
            AssetSeams.ResourcerClear = Resourcer.Clear;
            AppSplitLoaded = DefaultAppSplitLoaded;
            QuitAlert = RecordQuitAlert;
            RecordResource = null;
            AddEffectControl = null;
            UiAtlasOf = DefaultUiAtlasOf;
            Alerts.Clear();
        }
    }
}
