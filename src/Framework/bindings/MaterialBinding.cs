using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="Material"/> as <c>Runtime.Material</c>: named colour, number, vector and texture parameters.</summary>
    internal sealed class MaterialBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Material>("Runtime.Material")
                .Ctor((string shaderName) => new Material(Shader.Shipped(shaderName))) // a shipped shader arrives with its program
                .Ctor((Material source) => new Material(source))
                .Property("ShaderName", m => m.ShaderName)
                .Property("shader", m => m.Shader, (m, v) => { if (v != null) m.Shader = v; })
                .Property("RenderQueue", m => m.RenderQueue, (m, v) => m.RenderQueue = v)
                .Property("Color", m => m.Color, (m, v) => m.Color = v)
                .Property("MainTexture", m => m.MainTexture, (m, v) => m.MainTexture = v)
                .Method("HasProperty", (Material m, string n) => m.HasProperty(n))
                .Method("GetColor", (Material m, string n) => m.GetColor(n))
                .Method("SetColor", (Material m, string n, Color v) => m.SetColor(n, v))
                .Method("GetFloat", (Material m, string n) => m.GetFloat(n))
                .Method("SetFloat", (Material m, string n, float v) => m.SetFloat(n, v))
                .Method("GetInt", (Material m, string n) => m.GetInt(n))
                .Method("SetInt", (Material m, string n, int v) => m.SetInt(n, v))
                .Method("GetVector", (Material m, string n) => m.GetVector(n))
                .Method("SetVector", (Material m, string n, Vector4 v) => m.SetVector(n, v))
                .Method("GetTexture", (Material m, string n) => m.GetTexture(n))
                .Method("SetTexture", (Material m, string n, Texture? t) => m.SetTexture(n, t))
                .Method("EnableKeyword", (Material m, string k) => m.EnableKeyword(k))
                .Method("DisableKeyword", (Material m, string k) => m.DisableKeyword(k))
                .Method("IsKeywordEnabled", (Material m, string k) => m.IsKeywordEnabled(k))
                .Method("CopyPropertiesFrom", (Material m, Material? s) => { if (s != null) m.CopyPropertiesFrom(s); });
        }
    }
}
