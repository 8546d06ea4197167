namespace Runtime;

/// <summary>A skinned mesh's renderer as data: one material per mesh part, each with its own instance on demand.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Material?[] sharedMaterials = Array.Empty<Material?>();
    [SavedField] private Material?[]? _instances;

    /// <summary>The material instance of slot <paramref name="index"/>, made from the shared one on first use.</summary>
    public Material? InstanceMaterialAt(int index)
    {
        if (index < 0 || index >= sharedMaterials.Length || sharedMaterials[index] is not { } shared) return null;
        _instances ??= new Material?[sharedMaterials.Length];
        if (_instances.Length < sharedMaterials.Length) Array.Resize(ref _instances, sharedMaterials.Length);
        return _instances[index] ??= new Material(shared) { Name = shared.Name + " (Instance)" };
    }
}
