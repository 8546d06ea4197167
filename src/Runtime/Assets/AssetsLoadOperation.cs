namespace Runtime;

/// <summary>Several assets loading over frames (all of a package's assets of a kind).</summary>
public sealed class AssetsLoadOperation : LoadOperation
{
    public List<Asset> Assets { get; internal set; } = new();
}
