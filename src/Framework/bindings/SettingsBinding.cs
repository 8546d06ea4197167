using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of the settings store as <c>Runtime.Settings</c>: typed keys, deletion and an explicit save.</summary>
    internal sealed class SettingsBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<SettingsBinding>("Runtime.Settings")
                .Static("HasKey", (string k) => Settings.HasKey(k))
                .Static("GetInt", (string k) => Settings.GetInt(k))
                .Static("GetInt", (string k, int d) => Settings.GetInt(k, d))
                .Static("GetFloat", (string k) => Settings.GetFloat(k))
                .Static("GetFloat", (string k, float d) => Settings.GetFloat(k, d))
                .Static("GetString", (string k) => Settings.GetString(k))
                .Static("GetString", (string k, string? d) => Settings.GetString(k, d ?? ""))
                .Static("SetInt", (string k, int v) => Settings.SetInt(k, v))
                .Static("SetFloat", (string k, float v) => Settings.SetFloat(k, v))
                .Static("SetString", (string k, string? v) => Settings.SetString(k, v ?? ""))
                .Static("DeleteKey", (string k) => Settings.DeleteKey(k))
                .Static("DeleteAll", () => Settings.DeleteAll())
                .Static("Save", () => Settings.Save());
        }
    }
}
