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

    private AnimationClip? _clip;
    private AnimatorController? _controller;

    /// <summary>The clip these bytes hold, read on first use; null when they are not a readable clip.</summary>
    public AnimationClip? Clip => IsAlive ? _clip ??= AnimationClip.Parse(new TextAsset(Name, Bytes).Text, Name) : null;

    /// <summary>The controller these bytes hold, read on first use; null when they are not a readable controller.</summary>
    public AnimatorController? Controller => IsAlive ? _controller ??= AnimatorController.Parse(new TextAsset(Name, Bytes).Text, Name) : null;

    protected override void OnDestroyed()
    {
        Bytes = [];
        _clip = null;
        _controller = null;
    }
}
