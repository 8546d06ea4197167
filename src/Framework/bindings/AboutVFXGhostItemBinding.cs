using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="AboutVFXGhostItem"/> as <c>AboutVFXGhostItem</c>: made from (mesh, matrix, material), every field read-write.</summary>
    internal sealed class AboutVFXGhostItemBinding : IScriptBinding
    {
        public void Register(ScriptBinder b) =>
            b.Class<AboutVFXGhostItem>("AboutVFXGhostItem")
                .Ctor((Mesh? mesh, Matrix4x4 matrix, Material? mat) => new AboutVFXGhostItem(mesh, matrix, mat))
                .Property("Mesh", i => i.Mesh, (i, v) => i.Mesh = v)
                .Property("Matrix", i => i.Matrix, (i, v) => i.Matrix = v)
                .Property("Mat", i => i.Mat, (i, v) => i.Mat = v)
                .Property("Age", i => i.Age, (i, v) => i.Age = v)
                .Property("FadeLerp", i => i.FadeLerp, (i, v) => i.FadeLerp = v)
                .Property("Alpha", i => i.Alpha, (i, v) => i.Alpha = v);
    }
}
