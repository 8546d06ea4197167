using System.Numerics;
using Runtime;

/// <summary>
/// A mirror reflecting whichever camera is drawing it, about its up vector when <see cref="m_IsFlatMirror"/>,
/// else about the plane facing that camera. The reflection goes to "_Ref" where the materials have it; no
/// texture projection is handed over.
/// </summary>
public class Mirror : PlanarMirror
{
    public bool m_IsFlatMirror = true;

    protected override Camera? ReflectedCamera(Camera drawing) => drawing;

    protected override Vector3 PlaneNormal(Camera source)
    {
        if (m_IsFlatMirror) return Owner.Up;
        var toCamera = source.Owner.Position - Owner.Position;
        // A camera at the mirror's own position gives no direction: no reflection this step.
        return toCamera.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(toCamera);
    }

    protected override string TextureProperty => "_Ref";

    protected override bool SetsProjectionMatrix => false;

    protected override bool CopiesSkybox => true;
}
