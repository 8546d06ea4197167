using System.Numerics;
using Runtime;
using Runtime.Raylib;

/// <summary>
/// Shader passes through the desktop back end ("--shaders"): quads with program shaders in a 160 x 80 target
/// seen by an orthographic camera (10 pixels a world unit, quad centres at x = 10, 30, ... 150 and y = 20, 60),
/// read back and checked pixel by pixel; then the same camera rendered once with a replacement shader chosen by
/// tag. Exit code 6 lists the wrong pixels. A pass that does not compile must leave one log line and draw with
/// the default program.
/// </summary>
internal static class ShaderProbe
{
    private static readonly Color32 Grey = new(40, 40, 40);

    public static int Run()
    {
        var world = new World(new FixedStepClock(1.0 / 60));
        World.Current = world;
        using var backEnd = RaylibBackEnd.Open(320, 180, "shaders", Path.Combine(AppContext.BaseDirectory, "Resources"));
        world.DrawBackEnd = backEnd;
        var target = new RenderTexture(160, 80, name: "shaders");
        var camObject = new SceneObject("ShaderCamera", world) { LocalPosition = new Vector3(0, 0, -10) };
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 4;
        cam.TargetTexture = target;
        cam.BackgroundColor = Grey.ToColor();
        // Depth 0 at 5 in front of the camera, 1 at 15: the quads at 10 read half way.
        cam.NearClip = 5;
        cam.FarClip = 15;
        cam.DepthTextureMode = DepthTextureMode.Depth;

        var second = new Texture(1, 1, "second");
        second.SetPixel(0, 0, new Color32(0, 255, 255));
        second.Apply();
        var main = new Texture(1, 1, "main");
        main.SetPixel(0, 0, new Color32(255, 255, 0));
        main.Apply();

        var expected = new List<(int X, int Y, Color32 Colour, string What)>();
        void Case(int column, int row, string passBody, string fragment, Action<Material>? set, Color32 colour, string what, int queue = -1, float z = 0)
        {
            var shader = Shader.FromSource($"Shader \"Probe/{what}\"\nPass \"Main\"\n{passBody}\nFragment\n#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\n{fragment}\nEndFragment\nEndPass\n");
            var o = new SceneObject(what, world) { LocalPosition = new Vector3(-7 + 2 * column, row == 0 ? 2 : -2, z), LocalScale = new Vector3(1.5f, 1.5f, 1) };
            var m = o.AddComponent<MeshRenderer>();
            m.Mesh = Mesh.Quad();
            m.Material = new Material(shader);
            if (queue >= 0) m.Material.RenderQueue = queue;
            set?.Invoke(m.Material);
            expected.Add((10 + 20 * column, row == 0 ? 20 : 60, colour, what));
        }

        Case(0, 0, "", "uniform float _Level; void main() { finalColor = vec4(_Level, 0.0, 0.0, 1.0); }",
            m => m.SetFloat("_Level", 0.5f), new Color32(128, 0, 0), "float");
        Case(1, 0, "", "uniform vec4 _Tint; void main() { finalColor = _Tint; }",
            m => m.SetColor("_Tint", new Color(0, 0, 1)), new Color32(0, 0, 255), "colour");
        Case(2, 0, "", "uniform vec4 _Dir; void main() { finalColor = _Dir; }",
            m => m.SetVector("_Dir", new Vector4(0, 1, 0, 1)), new Color32(0, 255, 0), "vector");
        // The matrix's first row (1, 0, 1, 1) is what GLSL's matrix times (1, 0, 0, 0) reads: row-vector matrices arrive transposed.
        Case(3, 0, "", "uniform mat4 _Pick; void main() { finalColor = vec4((_Pick * vec4(1.0, 0.0, 0.0, 0.0)).rgb, 1.0); }",
            m => m.SetMatrix("_Pick", new Matrix4x4(1, 0, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)), new Color32(255, 0, 255), "matrix");
        Case(4, 0, "", "uniform sampler2D _Second; void main() { finalColor = texture(_Second, fragTexCoord); }",
            m => m.SetTexture("_Second", second), new Color32(0, 255, 255), "texture");
        Case(5, 0, "", "uniform sampler2D _MainTex; void main() { finalColor = texture(_MainTex, fragTexCoord); }",
            m => m.MainTexture = main, new Color32(255, 255, 0), "main texture");
        Case(6, 0, "Blend One One", "void main() { finalColor = vec4(0.2, 0.0, 0.0, 0.0); }",
            null, new Color32(91, 40, 40), "additive blend");
        Case(7, 0, "Blend Off", "void main() { finalColor = vec4(1.0, 0.5, 0.0, 0.0); }",
            null, new Color32(255, 128, 0), "blend off");

        var broken = Shader.FromSource("Shader \"Probe/Broken\"\nPass \"Main\"\nFragment\n#version 330\nvoid main() { this is not glsl }\nEndFragment\nEndPass\n");
        Quad(world, "broken", 0, broken, new Color(1, 1, 1));
        expected.Add((10, 60, new Color32(255, 255, 255), "a pass that does not compile draws with the default program"));
        // A near red quad, then (a later queue) a farther one that ignores depth and covers it.
        Quad(world, "near", 1, Shader.Find("Unlit/Color"), new Color(1, 0, 0), z: -1);
        Case(1, 1, "ZTest Always", "void main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }", null, new Color32(0, 255, 0), "ztest always", queue: 3000, z: 1);
        Case(2, 1, "Cull Back", "void main() { finalColor = vec4(0.8, 0.8, 0.8, 1.0); }", null, new Color32(204, 204, 204), "cull back keeps the front face");
        Case(3, 1, "Cull Front", "void main() { finalColor = vec4(0.8, 0.8, 0.8, 1.0); }", null, Grey, "cull front drops the front face");
        var tagged = Shader.FromSource("Shader \"Probe/Tagged\"\nTags RenderType=Special\n");
        Quad(world, "tagged", 4, tagged, new Color(1, 1, 1));
        expected.Add((90, 60, new Color32(255, 255, 255), "a shader known by its tags draws with the default program"));
        // A plain quad after the program quads: the default program and alpha blending are back.
        Quad(world, "plain after", 5, Shader.Find("Unlit/Color"), new Color(0, 1, 0, 0.5f), queue: 3500);
        expected.Add((110, 60, new Color32(20, 148, 20), "plain alpha blending after program passes"));
        // An immediate quad with a program, through the batcher (the post-render step).
        var post = new Material(Shader.FromSource("Shader \"Probe/Post\"\nPass\nFragment\n#version 330\nuniform vec4 _Tint;\nout vec4 finalColor;\nvoid main() { finalColor = _Tint; }\nEndFragment\nEndPass\n"));
        post.SetColor("_Tint", new Color(1, 0, 0.5f));
        cam.AddPostRender((_, _) =>
        {
            ImmediateMode.PushMatrix();
            ImmediateMode.LoadOrtho();
            ImmediateMode.SetPass(post, 0);
            ImmediateMode.BeginQuads();
            ImmediateMode.Vertex(0.78f, 0.2f, 0); ImmediateMode.Vertex(0.84f, 0.2f, 0);
            ImmediateMode.Vertex(0.84f, 0.3f, 0); ImmediateMode.Vertex(0.78f, 0.3f, 0);
            ImmediateMode.End();
            ImmediateMode.PopMatrix();
        });
        expected.Add((130, 60, new Color32(255, 0, 128), "immediate quad with a program"));
        // A program reading the camera's depth texture where it stands: its own depth, half way.
        Case(7, 1, "", "uniform sampler2D _CameraDepthTexture; void main() { finalColor = vec4(texture(_CameraDepthTexture, gl_FragCoord.xy / vec2(160.0, 80.0)).rrr, 1.0); }",
            null, new Color32(128, 128, 128), "depth texture read by a program");

        // A plain material (no program) showing only the last third of a red-green-blue strip through its main
        // texture's offset and scale: blue at its centre, where the whole strip would show green.
        var strip = new Texture(3, 1, "strip");
        strip.SetPixel(0, 0, new Color32(255, 0, 0));
        strip.SetPixel(1, 0, new Color32(0, 255, 0));
        strip.SetPixel(2, 0, new Color32(0, 0, 255));
        strip.Apply();
        var tiled = new SceneObject("tiled", world) { LocalPosition = new Vector3(-5, 0, 0), LocalScale = new Vector3(1.5f, 1.5f, 1) }.AddComponent<MeshRenderer>();
        tiled.Mesh = Mesh.Quad();
        tiled.Material = new Material(Shader.Find("Unlit/Texture")) { MainTexture = strip, MainTextureScale = new Vector2(1 / 3f, 1), MainTextureOffset = new Vector2(2 / 3f, 0) };
        expected.Add((30, 40, new Color32(0, 0, 255), "main texture offset and scale on the plain program"));

        for (int i = 0; i < 3; i++)
        {
            if (i == 2)
            {
                target.ReadBackRequested = true;
                CameraDepthTexture.Of(cam)!.ReadBackRequested = true;
            }
            world.Step();
        }
        var depth = CameraDepthTexture.Of(cam)!;
        var depthWrong = new[] { (10, 20, 128, "depth at 10"), (30, 60, 102, "depth at 9 (the nearer quad)"), (10, 40, 255, "nothing: the far plane") }
            .Where(d => Math.Abs(depth.GetPixel32(d.Item1, d.Item2).R - d.Item3) > 6)
            .Select(d => $"{d.Item4} at ({d.Item1}, {d.Item2}): the depth texture reads {depth.GetPixel32(d.Item1, d.Item2)}, not {d.Item3}");
        var wrong = expected.Where(e => !Near(target.GetPixel32(e.X, e.Y), e.Colour))
            .Select(e => $"{e.What} at ({e.X}, {e.Y}) is {target.GetPixel32(e.X, e.Y)}, not {e.Colour}").Concat(depthWrong).ToList();

        // Replacement by "RenderType": opaque shaders (declared or by queue) get the replacement's pass; "Special" has none.
        var replacement = Shader.FromSource("Shader \"Probe/Replace\"\nPass\nTags RenderType=Opaque\nFragment\n#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }\nEndFragment\nEndPass\n");
        var replaced = new RenderTexture(160, 80, name: "replaced");
        cam.TargetTexture = replaced;
        cam.Enabled = false;
        replaced.ReadBackRequested = true;
        cam.RenderWithShader(replacement, Shader.RenderTypeTag);
        foreach (var (x, y, colour, what) in new[] { (10, 20, new Color32(255, 0, 255), "replaced opaque"), (90, 60, Grey, "no replacement pass for the tag") })
            if (!Near(replaced.GetPixel32(x, y), colour)) wrong.Add($"{what} at ({x}, {y}) is {replaced.GetPixel32(x, y)}, not {colour}");

        // A blit through a material's program: the source arrives as "_MainTex", the pass draws it over the destination.
        var invert = new Material(Shader.FromSource("Shader \"Probe/Invert\"\nPass\nFragment\n#version 330\nin vec2 fragTexCoord;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0 - texture(_MainTex, fragTexCoord).rgb, 1.0); }\nEndFragment\nEndPass\n"));
        var inverted = new RenderTexture(160, 80, name: "inverted") { ReadBackRequested = true };
        Graphics.Blit(target, inverted, invert);
        foreach (var (x, y, colour, what) in new[] { (10, 20, new Color32(127, 255, 255), "blit inverts the float quad"), (10, 40, new Color32(215, 215, 215), "blit inverts the clear") })
            if (!Near(inverted.GetPixel32(x, y), colour)) wrong.Add($"{what} at ({x}, {y}) is {inverted.GetPixel32(x, y)}, not {colour}");

        // Every shipped shader's passes build (a pass that does not would add its own "did not compile" line).
        var scratch = new RenderTexture(8, 8, name: "scratch");
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Shader"), "*.shader"))
        {
            var shipped = Shader.FromSource(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file));
            for (int pass = 0; pass < shipped.PassCount; pass++) Graphics.Blit(target, scratch, new Material(shipped), pass);
        }

        foreach (var w in wrong) Console.Error.WriteLine(w);
        return wrong.Count == 0 ? 0 : 6;
    }

    private static void Quad(World world, string name, int column, Shader shader, Color colour, int queue = -1, float z = 0)
    {
        var o = new SceneObject(name, world) { LocalPosition = new Vector3(-7 + 2 * column, -2, z), LocalScale = new Vector3(1.5f, 1.5f, 1) };
        var m = o.AddComponent<MeshRenderer>();
        m.Mesh = Mesh.Quad();
        m.Material = new Material(shader) { Color = colour };
        if (queue >= 0) m.Material.RenderQueue = queue;
    }

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;
}
