using System.Globalization;
using Runtime;

/// <summary>
/// Queries that only a native iPhone layer answers (display name, bundle version, payment colours, store item
/// text, native images). Elsewhere every native query answers empty, so these give their fall-back values; a
/// native image texture is still made once per name and kept for the rest of the run.
/// </summary>
public static class GetObjectC_UI
{
    /// <summary>Image name to texture, kept for the run.</summary>
    public static readonly Dictionary<string, Texture> dic_OCUIimage = new(StringComparer.Ordinal);

    public static Texture GetTexture2D(string imageName)
    {
        Logger.Log("进入GetObjectC_UI.GetTexture2D()");
        imageName ??= "";
        if (!dic_OCUIimage.TryGetValue(imageName, out var tex))
        {
            tex = MakeTexture(imageName);
            dic_OCUIimage[imageName] = tex;
        }
        return tex;
    }

    public static string GetDisplayName() => _GetDisplayName();

    public static string GetBundleVersion() => _GetBundleVersion();

    public static string GetAppStorePayItemStr() => _GetAppStorePayItemStr();

    public static int GetPayBGColorIndex() => _GetPayBGColorIndex();

    /// <summary>The native "r_g_b_a" text (each 0..255) as a colour; anything but four parts is opaque white.</summary>
    public static Color GetAdditionColor()
    {
        string[] parts = _GetAdditionColor_RGBA().Split('_');
        if (parts.Length != 4) return new Color(1, 1, 1, 1);
        float c(int i) => (float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? Math.Clamp(v, 0, 255) : 255f) / 255f;
        return new Color(c(0), c(1), c(2), c(3));
    }

    private static Texture MakeTexture(string imageName)
    {
        var tex = new Texture(Screen.Width, Screen.Height, imageName);
        if (AppState.Platform != RuntimePlatform.IPhone) return tex;
        Logger.Log("开始读取IOS中UIImage图片");
        string path = _GetImage(imageName);
        if (path.Length > 0 && File.Exists(path)) tex.LoadImage(File.ReadAllBytes(path));
        else Logger.Log("图片文件不存在");
        return tex;
    }

    // The native layer: present only in an iPhone build; everywhere else it answers empty.
    private static string _GetImage(string name) => "";
    private static string _GetDisplayName() => "";
    private static string _GetBundleVersion() => "";
    private static int _GetPayBGColorIndex() => 0;
    private static string _GetAdditionColor_RGBA() => "";
    private static string _GetAppStorePayItemStr() => "";

    /// <summary>Forgets the cached textures (tests).</summary>
    internal static void ResetForTests() => dic_OCUIimage.Clear();
}
