using Scripting;
using Widgets;

namespace Bindings
{
    /// <summary>Script face of <see cref="UILocalize"/>: its key, the value it shows, and the text helpers.</summary>
    internal sealed class UILocalizeBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<UILocalize>("UILocalize")
                .Property("key", l => l.key, (l, v) => l.key = v ?? "")
                // Write-only for the scripts: reading answers nothing.
                .Property<string?>("value", l => null, (l, v) => l.value = v ?? "")
                .StaticProperty("LocKeyFormtStr", () => UILocalize.LocKeyFormtStr)
                .Static("CheckCanAddLocalizeToLabel", (Label? l) => UILocalize.CheckCanAddLocalizeToLabel(l))
                .Static("CheckCanAddLocalizeToLabel", (Label? l, bool ignore) => UILocalize.CheckCanAddLocalizeToLabel(l, ignore))
                .Static("CheckLabelIncludeChinese", (string? t) => UILocalize.CheckLabelIncludeChinese(t))
                .Static("ReplaceLF", (string? t) => UILocalize.ReplaceLF(t))
                .Static("RestoreLF", (string? t) => UILocalize.RestoreLF(t));
        }
    }
}
