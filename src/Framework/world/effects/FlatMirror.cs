using Runtime;

/// <summary>
/// A floor or wall that reflects the view of one fixed camera (<see cref="mirrorCamera"/>), whichever camera
/// draws it. The reflection goes to "_ReflectionTex" of the renderer's materials that have it, and
/// "_ProjMatrix" (mirror vertex to texture coordinates) to all of them; the materials are read once.
/// </summary>
public class FlatMirror : PlanarMirror
{
    public Camera? mirrorCamera;

    private Material?[]? _materials;

    /// <summary>The renderer's shared materials, read on first use.</summary>
    public Material?[] materials => _materials ??= GetComponent<Renderer>()?.SharedMaterials ?? [];

    protected override Camera? ReflectedCamera(Camera drawing) => Alive.OrNull(mirrorCamera);

    protected override string TextureProperty => "_ReflectionTex";

    protected override bool SetsProjectionMatrix => true;

    protected override bool CopiesSkybox => false;

    protected override Material?[] MaterialsOf(Renderer renderer) => materials;
}
