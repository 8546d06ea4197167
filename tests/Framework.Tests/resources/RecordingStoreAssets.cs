using Core.Utilities;
using Runtime;

namespace Framework.Tests.resources;

/// <summary>
/// The resource store's view of the asset manager, recording: every synchronous load (answered by
/// <see cref="Make"/>) and every release. Outside update mode; nothing loads asynchronously.
/// </summary>
public sealed class RecordingStoreAssets : IStoreAssets
{
    public readonly List<string> Loads = new();
    public readonly List<(string Path, bool Full, int Num)> Releases = new();

    /// <summary>Makes the object of a path and kind, or null.</summary>
    public Func<string, Type, Asset?> Make = (_, _) => null;

    public bool UseUpdate => false;

    public int LoadingCount => 0;

    public T? GetAsset<T>(string path) where T : Asset
    {
        Loads.Add(path);
        return Make(path, typeof(T)) as T;
    }

    public void GetAssetAsync<T>(string path, Action<T?>? onComplete, int uid) where T : Asset => onComplete?.Invoke(GetAsset<T>(path));

    public T? GetAssetWithoutCache<T>(string path) where T : Asset => Make(path, typeof(T)) as T;

    public AssetPackage? GetAssetsAB(string path) => null;

    public void UnLoadAsset(string path, bool full, int num) => Releases.Add((path, full, num));

    public void RemoveAsync(int uid) { }

    public AssetPackage? GetBundleByPath(string path) => null;

    /// <summary>Full releases only (the store also releases bundle data after each load).</summary>
    public List<(string Path, bool Full)> FullReleases() => Releases.Where(r => r.Full).Select(r => (r.Path, r.Full)).ToList();
}
