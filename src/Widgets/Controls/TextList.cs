using Runtime;

namespace Widgets;

/// <summary>A scrolling text log shown in one label: the newest lines, at most <see cref="paragraphHistory"/> kept.</summary>
public sealed class TextList : Component
{
    public Label? textLabel;
    public int paragraphHistory = 100;

    private readonly List<string> _paragraphs = new();

    public IReadOnlyList<string> Paragraphs => _paragraphs;

    public void Add(string text)
    {
        _paragraphs.Add(text ?? "");
        while (_paragraphs.Count > Math.Max(paragraphHistory, 1)) _paragraphs.RemoveAt(0);
        if (textLabel != null) textLabel.Text = string.Join("\n", _paragraphs);
    }

    public void Clear()
    {
        _paragraphs.Clear();
        if (textLabel != null) textLabel.Text = "";
    }
}
