using Runtime;
using Widgets;
using Widgets.Text;

/// <summary>
/// Puts the localised text of its key on the label of its object (or a localised sprite name on its sprite)
/// once: when it first starts and on each later enable, unless the label's text was already set by someone,
/// so a text that scripts set before the localiser runs stays. Localised texts write line feeds and double
/// quotes as "[ASCII=10]" and "[ASCII=34]".
/// </summary>
public sealed class UILocalize : Component
{
    public const string LocKeyFormtStr = "[LOC]{0}";
    private const string LineFeed = "[ASCII=10]";
    private const string Quote = "[ASCII=34]";

    /// <summary>The localisation key; empty: the label's current text is the key.</summary>
    public string key = "";

    private bool _started;

    /// <summary>
    /// Shows <paramref name="value"/>: on a label, as the default text of a parent text input that uses the
    /// label, else as the label's text; on a sprite, as the sprite name (and the normal sprite of a parent
    /// button that tweens the sprite's object), sized pixel-perfect.
    /// </summary>
    public string value
    {
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            if (GetComponent<Label>() is { } label)
            {
                var input = Owner.GetComponentInParent<TextInput>();
                if (input != null && input.Label == label) input.DefaultText = value;
                else label.Text = value;
                return;
            }
            if (GetComponent<SpriteWidget>() is { } sprite)
            {
                var button = Owner.GetComponentInParent<Button>();
                if (button != null && button.TweenTarget == Owner) button.NormalSprite = value;
                sprite.SpriteName = value;
                sprite.MakePixelPerfect();
            }
        }
    }

    protected override void OnStart()
    {
        _started = true;
        OnLocalize();
    }

    protected override void OnEnable()
    {
        if (_started) OnLocalize();
    }

    private void OnLocalize()
    {
        var label = GetComponent<Label>();
        if (string.IsNullOrEmpty(key) && label != null) key = label.Text;
        if (string.IsNullOrEmpty(key) || label == null || label.TextIsOverwrited) return;
        var text = LocaleTable.Get(key);
        if (string.IsNullOrEmpty(text)) return;
        value = RestoreLF(text);
        label.TextIsOverwrited = true;
    }

    /// <summary>Looks the key up again and shows the result whatever the label's flag says.</summary>
    public void ReloadLabel()
    {
        var label = GetComponent<Label>();
        if (label == null || string.IsNullOrEmpty(key)) return;
        var text = LocaleTable.Get(key);
        if (!string.IsNullOrEmpty(text)) label.Text = RestoreLF(text);
    }

    /// <summary>True when any character lies in the unified ideographs block U+4E00..U+9FEF.</summary>
    public static bool CheckLabelIncludeChinese(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text) if (c >= '\u4E00' && c <= '\u9FEF') return true;
        return false;
    }

    /// <summary>
    /// Whether a localiser may be added to the label: it shows Chinese text, has none yet, and (when
    /// <paramref name="ignoreScrollView"/>) sits under no scroll view, active or not.
    /// </summary>
    public static bool CheckCanAddLocalizeToLabel(Label? label, bool ignoreScrollView = false)
    {
        if (label == null || !CheckLabelIncludeChinese(label.Text)) return false;
        if (label.GetComponent<UILocalize>() != null) return false;
        if (!ignoreScrollView) return true;
        for (var o = label.Owner.Parent; o != null; o = o.Parent)
            if (o.GetComponent<ScrollView>() != null) return false;
        return true;
    }

    public static string RestoreLF(string? text) =>
        text == null ? "" : text.Replace(LineFeed, "\n", StringComparison.Ordinal).Replace(Quote, "\"", StringComparison.Ordinal);

    public static string ReplaceLF(string? text) =>
        text == null ? "" : text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", LineFeed, StringComparison.Ordinal)
            .Replace("\"", Quote, StringComparison.Ordinal);
}
