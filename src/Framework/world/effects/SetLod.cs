using Runtime;

/// <summary>Holds the shader of its mesh renderer's own material at the level of detail <see cref="LOD_value"/>.</summary>
public class SetLod : Component
{
    public int LOD_value = 100;
    internal Shader? shader;

    protected override void OnStart() => shader = GetComponent<MeshRenderer>()?.InstanceMaterial?.Shader;

    protected override void OnUpdate()
    {
        if (Alive.Is(shader)) shader!.MaximumLod = LOD_value;
    }
}
