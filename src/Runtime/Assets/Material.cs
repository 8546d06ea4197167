using System.Numerics;

namespace Runtime;

/// <summary>
/// A shader with named parameters: colours, floats, vectors, textures and matrices ("_Color", "_MainTex", "_Area"...),
/// which its passes' programs receive as uniforms of the same names.
/// The render queue is the shader's unless set. Copying a material copies its parameter tables.
/// </summary>
public sealed class Material : Asset
{
    public const string MainTextureName = "_MainTex";
    public const string MainColorName = "_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public Material(Shader shader, string name = "") : base(name == "" ? shader.Name : name) => Shader = shader;

    public Material(string shaderName) : this(Shader.Find(shaderName)) { }

    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        CopyPropertiesFrom(source);
        _renderQueue = source._renderQueue;
    }

    public Shader Shader { get; set; }

    public string ShaderName => Shader.Name;

    /// <summary>The queue this material draws in; setting -1 returns to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue;
        set => _renderQueue = value;
    }

    public Texture? MainTexture { get => GetTexture(MainTextureName); set => SetTexture(MainTextureName, value); }

    /// <summary>"_Color", white when unset.</summary>
    public Color Color { get => GetColor(MainColorName); set => SetColor(MainColorName, value); }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name)
        || _matrices.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetInt(string name, int value) => _floats[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>
    /// A matrix parameter in the engine's row-vector form (p × M), identity when unset; programs receive its transpose,
    /// so in GLSL it reads as <c>M * v</c>.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;
    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? Alive.OrNull(t) : null;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    // A texture's tiling lives in the vector "<texture>_ST" (scale in x, y; offset in z, w), the name the
    // shaders read, so copies of a material carry it like any other parameter.
    public Vector2 GetTextureOffset(string name) =>
        _vectors.TryGetValue(name + "_ST", out var st) ? new Vector2(st.Z, st.W) : Vector2.Zero;

    public Vector2 GetTextureScale(string name) =>
        _vectors.TryGetValue(name + "_ST", out var st) ? new Vector2(st.X, st.Y) : Vector2.One;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var scale = GetTextureScale(name);
        _vectors[name + "_ST"] = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var offset = GetTextureOffset(name);
        _vectors[name + "_ST"] = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
    }

    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureName); set => SetTextureOffset(MainTextureName, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureName); set => SetTextureScale(MainTextureName, value); }

    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
    public IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;

    public void EnableKeyword(string k) => _keywords.Add(k);
    public void DisableKeyword(string k) => _keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);

    public void CopyPropertiesFrom(Material source)
    {
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._matrices) _matrices[k] = v;
        foreach (var k in source._keywords) _keywords.Add(k);
    }
}
