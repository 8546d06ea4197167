namespace Runtime;

/// <summary>An asset package opening over frames; <see cref="Package"/> is null when it could not be opened.</summary>
public sealed class PackageLoadOperation : LoadOperation
{
    public AssetPackage? Package { get; internal set; }
}
