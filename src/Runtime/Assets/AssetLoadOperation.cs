namespace Runtime;

/// <summary>An asset loading over frames; <see cref="Asset"/> is set (or stays null when missing) once done.</summary>
public sealed class AssetLoadOperation : LoadOperation
{
    public Asset? Asset { get; internal set; }
}
