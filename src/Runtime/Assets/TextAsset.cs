using System.Text;

namespace Runtime;

/// <summary>A text or binary resource: the raw bytes, and the text read as UTF-8 (a byte-order mark is dropped).</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;

    public TextAsset(string name, string text) : base(name)
    {
        Bytes = Encoding.UTF8.GetBytes(text);
        _text = text;
    }

    public byte[] Bytes { get; private set; }

    public string Text => _text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    protected override void OnDestroyed()
    {
        Bytes = [];
        _text = "";
    }
}
