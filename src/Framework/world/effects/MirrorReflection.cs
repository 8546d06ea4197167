using Runtime;

/// <summary>
/// A floor or wall that reflects the view of whichever camera is drawing it (one reflection camera per such
/// camera, with its sky box). The reflection goes to "_ReflectionTex" where the materials have it, and
/// "_ProjMatrix" to all of them; the materials are read at each step.
/// </summary>
public class MirrorReflection : PlanarMirror
{
    protected override Camera? ReflectedCamera(Camera drawing) => drawing;

    protected override string TextureProperty => "_ReflectionTex";

    protected override bool SetsProjectionMatrix => true;

    protected override bool CopiesSkybox => true;
}
