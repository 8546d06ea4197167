namespace Runtime.Raylib.Drawing;

using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

/// <summary>
/// The GPU programs of shader passes, built on first draw and again when the shader's source changes. A pass
/// that fails to compile is logged once (its shader's name and the compiler's message) and draws with the
/// default program from then on. Uniform locations are looked up once per program and name.
/// </summary>
internal sealed class GpuShaders : IDisposable
{
    /// <summary>The stage used when a pass leaves its vertex stage out: position, texture coordinate and colour passed on.</summary>
    public const string DefaultVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The stage used when a pass leaves its fragment stage out: texture times colours.</summary>
    public const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;

    internal sealed class Program
    {
        public RShader Native;
        public int Version;
        public bool Failed;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);

        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out int loc)) Locations[name] = loc = RL.GetShaderLocation(Native, name);
            return loc;
        }
    }

    private readonly Dictionary<(Shader Shader, int Pass), Program> _programs = new();
    private readonly List<(Shader, int)> _dead = new(); // kept: the sweep runs every frame

    /// <summary>The program of a pass; null when the pass has none or its program failed (draw with the default).</summary>
    public Program? For(Shader shader, int pass)
    {
        var passes = shader.DrawPasses;
        if ((uint)pass >= (uint)passes.Count || !passes[pass].HasProgram) return null;
        if (_programs.TryGetValue((shader, pass), out var p) && p.Version == shader.Version) return p.Failed ? null : p;
        if (p != null && !p.Failed) RL.UnloadShader(p.Native);
        p = Build(shader, pass, passes[pass]);
        _programs[(shader, pass)] = p;
        return p.Failed ? null : p;
    }

    private static Program Build(Shader shader, int index, ShaderPass pass)
    {
        var p = new Program { Version = shader.Version };
        string vs = pass.VertexSource ?? DefaultVertex, fs = pass.FragmentSource ?? DefaultFragment;
        string label = pass.Name.Length > 0 ? pass.Name : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string? error = GlslCompiler.Check(vs, fs);
        if (error == null)
        {
            p.Native = RL.LoadShaderFromMemory(vs, fs);
            if (!RL.IsShaderValid(p.Native)) error = "did not build (the drawing library's log has the reason)";
        }
        if (error != null)
        {
            p.Failed = true;
            EngineLog.Error($"shader {shader.Name} pass {label} did not compile, drawn with the default program: {error}");
        }
        return p;
    }

    /// <summary>Frees the programs of destroyed shaders.</summary>
    public void Sweep()
    {
        foreach (var (key, _) in _programs)
            if (!key.Shader.IsAlive) _dead.Add(key);
        foreach (var key in _dead)
        {
            if (!_programs[key].Failed) RL.UnloadShader(_programs[key].Native);
            _programs.Remove(key);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            if (!p.Failed) RL.UnloadShader(p.Native);
        _programs.Clear();
    }
}
