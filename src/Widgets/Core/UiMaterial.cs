using System.Numerics;

namespace Widgets;

/// <summary>
/// A material as data: shader name, main texture, render queue and named parameters. Batches own an
/// instance each; a widget's render callback may write parameters into it right before the draw.
/// </summary>
public sealed class UiMaterial(string shaderName = UiMaterial.DefaultShader)
{
    public const string DefaultShader = "Unlit/Transparent Colored";

    private readonly Dictionary<string, Vector4> _values = new();

    public string ShaderName { get; set; } = shaderName;
    public UiTexture? MainTexture { get; set; }
    public int RenderQueue { get; set; } = 3000;

    public void SetFloat(string name, float value) => _values[name] = new Vector4(value, 0, 0, 0);
    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v.X : 0f;
    public void SetVector(string name, Vector4 value) => _values[name] = value;
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) ? v : default;
    public bool HasProperty(string name) => _values.ContainsKey(name);
    public IReadOnlyDictionary<string, Vector4> Values => _values;

    /// <summary>A copy with the same shader, texture and parameters.</summary>
    public UiMaterial Clone()
    {
        var m = new UiMaterial(ShaderName) { MainTexture = MainTexture, RenderQueue = RenderQueue };
        foreach (var kv in _values) m._values[kv.Key] = kv.Value;
        return m;
    }
}
