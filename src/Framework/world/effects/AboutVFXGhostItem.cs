using System.Numerics;
using Runtime;

/// <summary>One afterimage of a ghost trail: a baked pose, where it stood, its own material and how far it has faded.</summary>
public class AboutVFXGhostItem
{
    public Mesh? Mesh;
    public Matrix4x4 Matrix;
    public Material? Mat;
    public float Age;
    public float FadeLerp;
    public float Alpha = 1.0f;

    public AboutVFXGhostItem(Mesh? mesh, Matrix4x4 matrix, Material? mat)
    {
        Mesh = mesh;
        Matrix = matrix;
        Mat = mat;
    }
}
