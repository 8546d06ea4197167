using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of axis-aligned boxes as <c>Runtime.Bounds</c> (values): made from a centre and a size.</summary>
    internal sealed class BoundsBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            if (!BindingOnce.First<Bounds>(b)) return;
            b.Class<Bounds>("Runtime.Bounds")
                .Ctor((Vector3 center, Vector3 size) => new Bounds(center, size / 2))
                .Property("center", x => x.Center)
                .Property("size", x => x.Size)
                .Property("extents", x => x.Extents)
                .Property("min", x => x.Min)
                .Property("max", x => x.Max)
                .Method("Contains", (Bounds x, Vector3 p) => x.Contains(p));
        }
    }
}
