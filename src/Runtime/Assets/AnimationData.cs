namespace Runtime;

/// <summary>Animation content (clips, controllers) kept as opaque bytes for the code that plays them.</summary>
public sealed class AnimationData : Asset
{
    public AnimationData(string name, byte[] bytes, string kind = "clip") : base(name)
    {
        Bytes = bytes;
        Kind = kind;
    }

    public byte[] Bytes { get; private set; }

    /// <summary>"clip" or "controller".</summary>
    public string Kind { get; }

    /// <summary>Clip length in seconds when known.</summary>
    public float Length { get; init; }

    protected override void OnDestroyed() => Bytes = [];
}
