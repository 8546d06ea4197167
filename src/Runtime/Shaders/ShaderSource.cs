using System.Globalization;
using System.Numerics;

namespace Runtime;

/// <summary>
/// Reads the shader text format, one directive a line ("//" starts a comment line outside program source):
/// <code>
/// Shader "Shader/Example"
/// Queue Transparent                 (Background, Geometry, AlphaTest, Transparent, Overlay or a number)
/// LOD 100
/// Tags RenderType=Transparent "Other Tag"="a value"
/// Property _Color Color 1 1 1 1     (Float v, Color r g b a, Vector x y z w, Texture, Matrix)
/// Pass "Main"
///   Tags LightMode=Always
///   Blend SrcAlpha OneMinusSrcAlpha (or Blend Off)
///   ZTest Always                    (or LEqual)
///   ZWrite Off                      (or On)
///   Cull Off                        (Back, Front or Off)
///   ColorMask 0                     (or RGBA)
///   Vertex
///     #version 330 ... (GLSL up to the line EndVertex)
///   EndVertex
///   Fragment
///     #version 330 ... (GLSL up to the line EndFragment)
///   EndFragment
/// EndPass
/// </code>
/// Programs see the attributes vertexPosition, vertexTexCoord, vertexNormal and vertexColor, the uniforms mvp
/// (model-view-projection), matModel, colDiffuse and texture0 (the main texture), and every material
/// property under its own name ("_MainTex" samples the main texture too). A file with the first line only
/// names a shader that draws with the default program. Text that does not read gives an error and a
/// definition without passes.
/// </summary>
public static class ShaderSource
{
    public static ShaderDefinition Parse(string text, string fallbackName, out string? error)
    {
        var reader = new Reader(text.Replace("\r\n", "\n").Split('\n'));
        string name = fallbackName;
        error = null;
        try
        {
            return reader.Read(ref name);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return new ShaderDefinition(name, null, 0, new Dictionary<string, string>(StringComparer.Ordinal), [], []);
        }
    }

    private sealed class Reader(string[] lines)
    {
        private int _line;

        public ShaderDefinition Read(ref string name)
        {
            int? queue = null;
            int lod = 0;
            var tags = new Dictionary<string, string>(StringComparer.Ordinal);
            var properties = new List<ShaderProperty>();
            var passes = new List<ShaderPass>();
            while (Next(out var words))
            {
                switch (words[0])
                {
                    case "Shader": name = Arg(words, 1); break;
                    case "Queue": queue = QueueOf(Arg(words, 1)); break;
                    case "LOD": lod = Int(Arg(words, 1)); break;
                    case "Tags": ReadTags(words, tags); break;
                    case "Property": properties.Add(ReadProperty(words)); break;
                    case "Pass": passes.Add(ReadPass(words.Count > 1 ? words[1] : "")); break;
                    default: throw Fail($"unknown directive '{words[0]}'");
                }
            }
            return new ShaderDefinition(name, queue, lod, tags, properties, passes);
        }

        private ShaderPass ReadPass(string passName)
        {
            var tags = new Dictionary<string, string>(StringComparer.Ordinal);
            (BlendFactor, BlendFactor)? blend = null;
            bool blendOff = false, writesColor = true;
            bool? zwrite = null;
            var ztest = DepthTest.LEqual;
            var cull = FaceCulling.Off;
            string? vertex = null, fragment = null;
            while (Next(out var words))
            {
                switch (words[0])
                {
                    case "EndPass":
                        return new ShaderPass
                        {
                            Name = passName, Tags = tags, Blend = blend, BlendOff = blendOff, ZTest = ztest, ZWrite = zwrite,
                            Cull = cull, WritesColor = writesColor, VertexSource = vertex, FragmentSource = fragment,
                        };
                    case "Tags": ReadTags(words, tags); break;
                    case "Blend":
                        if (Arg(words, 1) == "Off") blendOff = true;
                        else blend = (Enum<BlendFactor>(Arg(words, 1)), Enum<BlendFactor>(Arg(words, 2)));
                        break;
                    case "ZTest": ztest = Enum<DepthTest>(Arg(words, 1)); break;
                    case "ZWrite": zwrite = OnOff(Arg(words, 1)); break;
                    case "Cull": cull = Enum<FaceCulling>(Arg(words, 1)); break;
                    case "ColorMask":
                        string mask = Arg(words, 1);
                        writesColor = mask != "0";
                        if (mask != "0" && mask != "RGBA") throw Fail($"ColorMask '{mask}' (0 or RGBA)");
                        break;
                    case "Vertex": vertex = ReadBlock("EndVertex"); break;
                    case "Fragment": fragment = ReadBlock("EndFragment"); break;
                    default: throw Fail($"unknown pass directive '{words[0]}'");
                }
            }
            throw Fail($"pass '{passName}' has no EndPass");
        }

        private string ReadBlock(string end)
        {
            int start = _line;
            var lines1 = new List<string>();
            while (_line < lines.Length)
            {
                string l = lines[_line++];
                if (l.Trim() == end) return string.Join("\n", lines1) + "\n";
                lines1.Add(l);
            }
            _line = start;
            throw Fail($"program source has no {end}");
        }

        private ShaderProperty ReadProperty(List<string> words)
        {
            string name = Arg(words, 1);
            var kind = Enum<ShaderPropertyKind>(Arg(words, 2));
            var v = Vector4.Zero;
            int count = kind switch { ShaderPropertyKind.Float => 1, ShaderPropertyKind.Color or ShaderPropertyKind.Vector => 4, _ => 0 };
            if (kind == ShaderPropertyKind.Color) v = Vector4.One;
            for (int i = 0; i < count && words.Count > 3 + i; i++) v[i] = Float(words[3 + i]);
            return new ShaderProperty(name, kind, v);
        }

        private void ReadTags(List<string> words, Dictionary<string, string> tags)
        {
            for (int i = 1; i < words.Count; i++)
            {
                string w = words[i];
                if (w is "{" or "}") continue;
                int eq = w.IndexOf('=');
                if (eq <= 0) throw Fail($"tag '{w}' is not Name=Value");
                tags[w[..eq]] = w[(eq + 1)..];
            }
        }

        /// <summary>The next line with a directive, split into words; quoted text is one word, quotes dropped.</summary>
        private bool Next(out List<string> words)
        {
            while (_line < lines.Length)
            {
                string l = lines[_line++].Trim();
                if (l.Length == 0 || l.StartsWith("//", StringComparison.Ordinal)) continue;
                words = Split(l);
                return true;
            }
            words = [];
            return false;
        }

        private static List<string> Split(string line)
        {
            var words = new List<string>();
            var current = new System.Text.StringBuilder();
            bool quoted = false, any = false;
            foreach (char c in line)
            {
                if (c == '"') { quoted = !quoted; any = true; continue; }
                if (!quoted && char.IsWhiteSpace(c))
                {
                    if (any) { words.Add(current.ToString()); current.Clear(); any = false; }
                    continue;
                }
                current.Append(c);
                any = true;
            }
            if (any) words.Add(current.ToString());
            return words;
        }

        private string Arg(List<string> words, int i) =>
            i < words.Count ? words[i] : throw Fail($"'{words[0]}' needs {i} value{(i > 1 ? "s" : "")}");

        private T Enum<T>(string word) where T : struct, Enum =>
            System.Enum.TryParse<T>(word, ignoreCase: false, out var v) && System.Enum.IsDefined(v) && !char.IsDigit(word[0])
                ? v
                : throw Fail($"'{word}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");

        private bool OnOff(string word) => word switch { "On" => true, "Off" => false, _ => throw Fail($"'{word}' is not On or Off") };

        private int QueueOf(string word) => word switch
        {
            "Background" => RenderQueues.Background,
            "Geometry" => RenderQueues.Geometry,
            "AlphaTest" => RenderQueues.AlphaTest,
            "Transparent" => RenderQueues.Transparent,
            "Overlay" => RenderQueues.Overlay,
            _ => Int(word),
        };

        private int Int(string word) =>
            int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw Fail($"'{word}' is not a whole number");

        private float Float(string word) =>
            float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : throw Fail($"'{word}' is not a number");

        private FormatException Fail(string message) => new($"line {_line}: {message}");
    }
}
