namespace Runtime;

/// <summary>
/// Which program and state a draw uses, worked out once for every back end so the headless recording lists
/// what the window binds. A material draws every pass of its shader in order; a camera's replacement shader
/// with a tag draws, for each material, the replacement's passes whose value of that tag equals the
/// material shader's (none: the renderer is not drawn); with no tag, every replacement pass. A shader whose
/// declared level of detail is above its maximum (lowered by effects on weak machines) has no lower level to
/// step down to, so it draws with the plain default pass.
/// </summary>
public static class PassSelection
{
    /// <summary>The shader and the indexes into its <see cref="Shader.DrawPasses"/> that draw a material.</summary>
    public readonly record struct Choice(Shader Shader, int[] Passes)
    {
        public bool Draws => Passes.Length > 0;
    }

    private static readonly Shader Fallback = new("Default");
    private static readonly int[] First = [0];

    public static Choice For(Material? material, Shader? replacement, string? tag)
    {
        var own = material?.Shader is { IsAlive: true } s && s.Lod <= s.MaximumLod ? s : Fallback;
        if (replacement == null || !replacement.IsAlive) return new Choice(own, All(own));
        var passes = replacement.DrawPasses;
        if (string.IsNullOrEmpty(tag)) return new Choice(replacement, All(replacement));
        var want = own.GetTag(tag);
        if (want == null) return new Choice(replacement, []);
        var chosen = new List<int>();
        for (int i = 0; i < passes.Count; i++)
            if (replacement.GetPassTag(passes[i], tag) == want) chosen.Add(i);
        return new Choice(replacement, chosen.ToArray());
    }

    /// <summary>The choice for a camera's draw of a material (its replacement shader and tag, if any).</summary>
    public static Choice For(Material? material, Camera camera) => For(material, camera.ReplacementShader, camera.ReplacementTag);

    private static int[] All(Shader s) => s.DrawPasses.Count == 1 ? First : Enumerable.Range(0, s.DrawPasses.Count).ToArray();

    /// <summary>
    /// The values a pass's program receives: globals, then the shader's property defaults, then the material's
    /// own values (each later one wins), by name in a stable order.
    /// </summary>
    public static SortedDictionary<string, UniformValue> Uniforms(Material? material, Shader shader)
    {
        var u = new SortedDictionary<string, UniformValue>(StringComparer.Ordinal);
        foreach (var (k, v) in ShaderGlobals.All) u[k] = v;
        foreach (var p in shader.Properties)
            u[p.Name] = p.Kind switch
            {
                ShaderPropertyKind.Float => UniformValue.Of(p.Default.X),
                ShaderPropertyKind.Color => UniformValue.Of(new Color(p.Default.X, p.Default.Y, p.Default.Z, p.Default.W)),
                ShaderPropertyKind.Vector => UniformValue.Of(p.Default),
                ShaderPropertyKind.Texture => UniformValue.Of((Texture?)null),
                _ => UniformValue.Of(System.Numerics.Matrix4x4.Identity),
            };
        if (material == null) return u;
        foreach (var (k, v) in material.Floats) u[k] = UniformValue.Of(v);
        foreach (var (k, v) in material.Colors) u[k] = UniformValue.Of(v);
        foreach (var (k, v) in material.Vectors) u[k] = UniformValue.Of(v);
        foreach (var (k, v) in material.Textures) u[k] = UniformValue.Of(v);
        foreach (var (k, v) in material.Matrices) u[k] = UniformValue.Of(v);
        return u;
    }
}
