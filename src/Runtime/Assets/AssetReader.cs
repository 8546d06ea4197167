namespace Runtime;

/// <summary>
/// Turns file bytes into assets by kind, for the built-in resources and for asset packages. The kind follows
/// the file extension: .png .jpg .jpeg .bmp .tga → <see cref="Texture"/>; .wav .ogg → <see cref="AudioClip"/>;
/// .ttf .otf .ttc → <see cref="FontAsset"/>; .mat (JSON) → <see cref="Material"/>; .shader → <see cref="Shader"/>;
/// .template (JSON) → <see cref="Template"/>; .anim .controller → <see cref="AnimationData"/>; .mesh (JSON) → <see cref="Mesh"/>; .scene is a scene
/// (not an asset); anything else → <see cref="TextAsset"/>.
/// </summary>
public static class AssetReader
{
    /// <summary>
    /// How asset references inside materials and templates ({"asset": path}, "_MainTex": path) are found;
    /// the built-in resources unless a package is being read.
    /// </summary>
    [ThreadStatic] private static Func<string, Type, Asset?>? _lookup;

    public static Func<string, Type, Asset?> Lookup => _lookup ?? BuiltInResources.Load;

    internal static T WithLookup<T>(Func<string, Type, Asset?> lookup, Func<T> read)
    {
        var old = _lookup;
        _lookup = lookup;
        try { return read(); }
        finally { _lookup = old; }
    }

    public static Type? KindOf(string file)
    {
        string ext = Path.GetExtension(file).ToLowerInvariant();
        return ext switch
        {
            ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => typeof(Texture),
            ".wav" or ".ogg" => typeof(AudioClip),
            ".ttf" or ".otf" or ".ttc" => typeof(FontAsset),
            ".mat" => typeof(Material),
            ".shader" => typeof(Shader),
            ".template" => typeof(Template),
            ".anim" or ".controller" => typeof(AnimationData),
            ".mesh" => typeof(Mesh),
            ".scene" => null,
            _ => typeof(TextAsset),
        };
    }

    /// <summary>The asset in <paramref name="bytes"/>; null (logged by the decoder) when unreadable.</summary>
    public static Asset? Read(byte[] bytes, Type kind, string path, string fileName)
    {
        string name = Path.GetFileName(path);
        if (kind == typeof(Texture)) return Texture.Decode(bytes, name);
        if (kind == typeof(AudioClip)) return AudioClip.FromFile(name, bytes);
        if (kind == typeof(FontAsset)) return new FontAsset(name, bytes);
        if (kind == typeof(TextAsset)) return new TextAsset(name, bytes);
        if (kind == typeof(AnimationData))
            return new AnimationData(name, bytes, fileName.EndsWith(".controller", StringComparison.OrdinalIgnoreCase) ? "controller" : "clip");
        if (kind == typeof(Mesh)) return MeshJson.Read(new TextAsset(name, bytes).Text, name);
        if (kind == typeof(Shader)) return Shader.FromSource(new TextAsset(name, bytes).Text, path);
        if (kind == typeof(Material)) return MaterialJson.Read(new TextAsset(name, bytes).Text, name);
        if (kind == typeof(Template)) return TemplateJson.ReadTemplate(new TextAsset(name, bytes).Text, name);
        return null;
    }
}
