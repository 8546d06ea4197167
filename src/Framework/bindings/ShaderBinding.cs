using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="Shader"/> as <c>Runtime.Shader</c>: found by name, its queue, passes and tags, and
    /// the global values every program receives.
    /// </summary>
    internal sealed class ShaderBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Enum<DepthTextureMode>("Runtime.DepthTextureMode");
            b.Class<Shader>("Runtime.Shader")
                .Static("Find", (string name) => Shader.Shipped(name)) // a shipped shader arrives with its program
                .Property("RenderQueue", s => s.RenderQueue, (s, v) => s.RenderQueue = v)
                .Property("maximumLOD", s => s.MaximumLod, (s, v) => s.MaximumLod = v)
                .Property("isSupported", s => s.IsSupported)
                .Property("passCount", s => s.DrawPasses.Count)
                .Method("GetTag", (Shader s, string tag) => s.GetTag(tag) ?? "")
                .Method("FindPass", (Shader s, string name) => s.FindPass(name))
                .Static("SetGlobalFloat", (string n, float v) => ShaderGlobals.SetFloat(n, v))
                .Static("SetGlobalColor", (string n, Color v) => ShaderGlobals.SetColor(n, v))
                .Static("SetGlobalVector", (string n, Vector4 v) => ShaderGlobals.SetVector(n, v))
                .Static("SetGlobalTexture", (string n, Texture? v) => ShaderGlobals.SetTexture(n, v));
        }
    }
}
