using System.Globalization;
using System.Numerics;
using System.Text;
using Runtime;

namespace SampleContent;

/// <summary>
/// Writes the sample scenes and the sample avatar into a content folder:
/// Scenes/Loading.scene, Scenes/sample_map.scene (root "Scene" with the props of two materials),
/// Prefabs/Others/Directional_light.template, Prefabs/Avatar/sample_skeleton|sample_body|sample_head.template,
/// Meshes/*.mesh, Materials/*.mat, Animations/sample_avatar/ (controller, clips idle and wave),
/// Prefabs/Others/FollowAudio.template, Sounds/sample_hit.wav and the mirror scene Scenes/sample_mirror.scene.
/// Usage: SampleContent CONTENT_FOLDER. The output is deterministic, so re-running it changes no file.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: SampleContent CONTENT_FOLDER");
            return 2;
        }
        var w = new Writer(args[0]);
        Avatar.Write(w);
        Map.Write(w);
        MirrorScene.Write(w);
        Sounds.Write(w);
        Console.WriteLine($"SampleContent: {w.Written} file(s) written, {w.Unchanged} unchanged");
        return 0;
    }
}

/// <summary>Writes files under the content folder, only when their text differs.</summary>
public sealed class Writer(string root)
{
    public int Written, Unchanged;

    public void Text(string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && File.ReadAllText(path) == text) { Unchanged++; return; }
        File.WriteAllText(path, text);
        Written++;
    }

    public void Bytes(string relative, byte[] bytes)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) { Unchanged++; return; }
        File.WriteAllBytes(path, bytes);
        Written++;
    }

    public static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static string V(Vector3 v) => $"[{F(v.X)},{F(v.Y)},{F(v.Z)}]";

    public static string Material(float r, float g, float b) =>
        $"{{\"shader\": \"Lit\", \"colors\": {{\"_Color\": [{F(r)},{F(g)},{F(b)},1]}}}}\n";
}
