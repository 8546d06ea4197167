using Runtime;

namespace Core
{
    /// <summary>
    /// The engine's unique device identifier: on the desktop a random id made at the first run and kept in the
    /// settings store, so it stays the same across runs on one data folder.
    /// </summary>
    public static class DeviceIdentity
    {
        public const string SettingsKey = "__device_unique_identifier";

        public static string UniqueIdentifier
        {
            get
            {
                string id = Settings.GetString(SettingsKey, "");
                if (id.Length > 0) return id;
                id = Guid.NewGuid().ToString("N");
                Settings.SetString(SettingsKey, id);
                Settings.Save();
                return id;
            }
        }

        /// <summary>The device's model name; on the desktop the kind of machine (not its name, which is personal).</summary>
        public static string DeviceModel => "Desktop " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture;
    }
}
