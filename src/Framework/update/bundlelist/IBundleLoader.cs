using Runtime;

namespace Core
{
    /// <summary>One bundle of the older bundle list, its load state and the assets of its opened package.</summary>
    public interface IBundleLoader
    {
        VersionBundle versionBundle { get; }
        AssetPackage? bundle { get; }
        bool isLoadComplete { get; }
        bool isLoadEnd { get; }
        void Unload(bool unloadAllLoadedObjects);
        void Load(Action? loadComplete, Action? loadError);
        void WaitLoad(Action? loadComplete, Action? loadError);
        float GetProgress();
        long GetSize();
        long GetBytesDownloaded();
        T? GetAsset<T>(string name) where T : Asset;
        Template? GetPrefab(string name);
        SceneObject? GetGameObject(string name);
        void GetPrefabAsync(string name, Action<Template?>? onComplete);
        byte[]? GetBytes(string name);
        string? GetText(string name);
        Type? GetClass(string name, string assetName);
    }
}
