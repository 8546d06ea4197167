using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="UserConfig"/>. Its map <c>configDic</c> reaches the scripts as an object with
    /// <c>Get</c>, <c>Set</c>, <c>ContainsKey</c>, <c>Remove</c>, <c>Count</c> and <c>Keys</c> (a table of texts).
    /// </summary>
    internal sealed class UserConfigBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<UserConfig>("UserConfig")
                .Static("GetInstance", () => UserConfig.GetInstance())
                .Method("Save", c => c.Save())
                .Method("GetValue", (UserConfig c, string key) => c.GetValue(key))
                .Method("SetConfig", (UserConfig c, string key, string value) => c.SetConfig(key, value))
                .Property("configDic", c => c.configDic, (c, v) => c.configDic = v ?? new Dictionary<string, string>(StringComparer.Ordinal));

            b.Class<Dictionary<string, string>>(null)
                .Method("Get", (Dictionary<string, string> d, string k) => d.TryGetValue(k, out var v) ? v : null)
                .Method("Set", (Dictionary<string, string> d, string k, string v) => d[k] = v)
                .Method("ContainsKey", (Dictionary<string, string> d, string k) => d.ContainsKey(k))
                .Method("Remove", (Dictionary<string, string> d, string k) => d.Remove(k))
                .Property("Count", d => d.Count)
                .Property("Keys", d => d.Keys.ToArray());
        }
    }
}
