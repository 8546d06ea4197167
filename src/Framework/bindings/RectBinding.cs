using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of rectangles as <c>Runtime.Rect</c> (values): corner, size and far edges.</summary>
    internal sealed class RectBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            if (!BindingOnce.First<Rect>(b)) return;
            b.Class<Rect>("Runtime.Rect")
                .Ctor((float x, float y, float w, float h) => new Rect(x, y, w, h))
                .Property("x", r => r.X).Property("y", r => r.Y)
                .Property("width", r => r.Width).Property("height", r => r.Height)
                .Property("xMax", r => r.XMax).Property("yMax", r => r.YMax);
        }
    }
}
