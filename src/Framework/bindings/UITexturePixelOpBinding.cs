using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of the scratch card <see cref="UITexturePixelOp"/>: its settings and operations; events come through the scripted-component handlers.</summary>
    internal sealed class UITexturePixelOpBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<UITexturePixelOp>("UITexturePixelOp")
                .Property("Radius", c => c.Radius, (c, v) => c.Radius = Math.Max(0, v))
                .Property("EndAlphaPerc", c => c.EndAlphaPerc, (c, v) => c.EndAlphaPerc = v)
                .Property("Distance", c => c.Distance, (c, v) => c.Distance = v)
                .Property("Color", c => c.Color, (c, v) => c.Color = v)
                .Property("isColliderEnabled", c => c.isColliderEnabled)
                .Property("EditableTexture", c => c.EditableTexture)
                .Method("SetEnableOp", (UITexturePixelOp c, bool on) => c.SetEnableOp(on))
                .Method("AlphaPercent", (UITexturePixelOp c, Texture? t, float alpha) => c.AlphaPercent(t, alpha))
                .Method("Beizier", (UITexturePixelOp c, Vector2 s, Vector2 m, Vector2 e, int n) => c.Beizier(s, m, e, Math.Clamp(n, 1, 4096)).ToArray())
                .Method("WorldPos2Pix", (UITexturePixelOp c, Vector3 p) => c.WorldPos2Pix(p))
                .Method("VectorTransfer", (UITexturePixelOp c, Vector2 p) => c.VectorTransfer(p))
                .Method("ChangePixelColorByCircle", (UITexturePixelOp c, int x, int y, int r, Color col) => c.ChangePixelColorByCircle(x, y, Math.Clamp(r, 0, 4096), col))
                .Method("DelayToInvokeDo", (UITexturePixelOp c, Action? a, float s) => { if (a != null) c.DelayToInvokeDo(a, s); });
        }
    }
}
