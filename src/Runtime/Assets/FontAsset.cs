namespace Runtime;

/// <summary>A font file (TTF, OTF or a TTC collection) as bytes; the back end and the text measurer read it.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, byte[] fileBytes) : base(name) => FileBytes = fileBytes;

    public byte[] FileBytes { get; private set; }

    /// <summary>Index of the face inside a collection file.</summary>
    public int FaceIndex { get; init; }

    protected override void OnDestroyed() => FileBytes = [];
}
