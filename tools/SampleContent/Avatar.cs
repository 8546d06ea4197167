using System.Numerics;
using System.Text;
using Runtime;

namespace SampleContent;

/// <summary>
/// The sample avatar of type "sample_avatar": a skeleton with an animator, a body part of two materials and a
/// head part of three, each part carrying its own copy of the bones it uses (the avatar matches them by name),
/// and the clips "idle" (arms down, a slight sway), "wave" (the right arm raised, its forearm swinging) and
/// "walk" (legs and arms swinging in strides).
/// </summary>
public static class Avatar
{
    public const string Type = "sample_avatar";

    private sealed record Bone(string Name, string? Parent, Vector3 Local);

    // T-pose, feet at the origin, facing -Z (towards a camera that looks along +Z).
    private static readonly Bone[] Skeleton =
    {
        new("Hips", null, new(0, 1, 0)),
        new("Spine", "Hips", new(0, 0.4f, 0)),
        new("Neck", "Spine", new(0, 0.45f, 0)),
        new("ArmL", "Spine", new(-0.3f, 0.35f, 0)),
        new("ForeArmL", "ArmL", new(-0.35f, 0, 0)),
        new("ArmR", "Spine", new(0.3f, 0.35f, 0)),
        new("ForeArmR", "ArmR", new(0.35f, 0, 0)),
        new("LegL", "Hips", new(-0.15f, 0, 0)),
        new("LegR", "Hips", new(0.15f, 0, 0)),
    };

    private static Vector3 WorldOf(string name)
    {
        var b = Skeleton.First(x => x.Name == name);
        return b.Parent == null ? b.Local : b.Local + WorldOf(b.Parent);
    }

    private static string PathOf(string name)
    {
        var b = Skeleton.First(x => x.Name == name);
        return b.Parent == null ? b.Name : PathOf(b.Parent) + "/" + b.Name;
    }

    private static string BoneTree(string? parent)
    {
        var kids = Skeleton.Where(b => b.Parent == parent).Select(b =>
            $"{{\"name\": \"{b.Name}\", \"position\": {Writer.V(b.Local)}, \"children\": [{BoneTree(b.Name)}]}}");
        return string.Join(", ", kids);
    }

    public static void Write(Writer w)
    {
        string anim = "Animations/" + Type;
        w.Text("Prefabs/Avatar/sample_skeleton.template",
            "{\"name\": \"sample_skeleton\", \"components\": [{\"type\": \"Animator\", \"fields\": {\"_controllerAsset\": {\"asset\": \"" + anim + "/" + Type + "\"}}}],\n" +
            " \"children\": [" + BoneTree(null) + "]}\n");

        string[] bodyBones = { "Hips", "Spine", "ArmL", "ForeArmL", "ArmR", "ForeArmR", "LegL", "LegR" };
        var body = new Boxes();
        int B(string n) => Array.IndexOf(bodyBones, n);
        body.Add(0, B("Spine"), new(0, 1.45f, 0), new(0.5f, 0.7f, 0.28f));
        body.Add(0, B("ArmL"), new(-0.475f, 1.75f, 0), new(0.35f, 0.14f, 0.14f));
        body.Add(0, B("ForeArmL"), new(-0.8f, 1.75f, 0), new(0.3f, 0.12f, 0.12f));
        body.Add(0, B("ArmR"), new(0.475f, 1.75f, 0), new(0.35f, 0.14f, 0.14f));
        body.Add(0, B("ForeArmR"), new(0.8f, 1.75f, 0), new(0.3f, 0.12f, 0.12f));
        body.Add(1, B("Hips"), new(0, 0.95f, 0), new(0.45f, 0.2f, 0.26f));
        body.Add(1, B("LegL"), new(-0.15f, 0.45f, 0), new(0.18f, 0.9f, 0.18f));
        body.Add(1, B("LegR"), new(0.15f, 0.45f, 0), new(0.18f, 0.9f, 0.18f));
        WritePart(w, "sample_body", body, bodyBones, new[] { "sample_body_cloth", "sample_body_trousers" });

        string[] headBones = { "Neck" };
        var head = new Boxes();
        head.Add(0, 0, new(0, 2.05f, 0), new(0.34f, 0.36f, 0.34f));
        head.Add(1, 0, new(0, 2.26f, 0.02f), new(0.38f, 0.1f, 0.38f));
        head.Add(2, 0, new(-0.08f, 2.08f, -0.175f), new(0.07f, 0.05f, 0.02f));
        head.Add(2, 0, new(0.08f, 2.08f, -0.175f), new(0.07f, 0.05f, 0.02f));
        WritePart(w, "sample_head", head, headBones, new[] { "sample_head_skin", "sample_head_hair", "sample_head_eyes" });

        w.Text("Materials/sample_body_cloth.mat", Writer.Material(0.2f, 0.4f, 0.85f));
        w.Text("Materials/sample_body_trousers.mat", Writer.Material(0.3f, 0.25f, 0.2f));
        w.Text("Materials/sample_head_skin.mat", Writer.Material(0.95f, 0.78f, 0.62f));
        w.Text("Materials/sample_head_hair.mat", Writer.Material(0.15f, 0.1f, 0.05f));
        w.Text("Materials/sample_head_eyes.mat", Writer.Material(1f, 1f, 1f));

        w.Text($"{anim}/{Type}.controller",
            "{\"default\": \"idle\",\n \"states\": [{\"name\": \"idle\", \"motion\": \"idle\"}, {\"name\": \"wave\", \"motion\": \"wave\"}, {\"name\": \"walk\", \"motion\": \"walk\"}],\n" +
            " \"transitions\": [{\"from\": \"wave\", \"to\": \"idle\", \"exitTime\": 4, \"duration\": 0.3}]}\n");
        w.Text($"{anim}/Animation/idle.anim", Clip("idle", 2, new()
        {
            ["Hips/Spine"] = new[] { (0f, 0f), (1f, 3f), (2f, 0f) },
            ["Hips/Spine/ArmL"] = new[] { (0f, 72f), (1f, 68f), (2f, 72f) },
            ["Hips/Spine/ArmR"] = new[] { (0f, -72f), (1f, -68f), (2f, -72f) },
        }));
        w.Text($"{anim}/Animation/wave.anim", Clip("wave", 1, new()
        {
            ["Hips/Spine/ArmL"] = new[] { (0f, 72f), (1f, 72f) },
            ["Hips/Spine/ArmR"] = new[] { (0f, 60f), (1f, 60f) },
            ["Hips/Spine/ArmR/ForeArmR"] = new[] { (0f, 0f), (0.25f, 45f), (0.5f, 0f), (0.75f, 45f), (1f, 0f) },
        }));
        // Legs and arms swing about x in opposite pairs, one stride every 0.8 s.
        (float, Vector3)[] Swing(float z, float amount) =>
            new[] { (0f, new Vector3(amount, 0, z)), (0.4f, new Vector3(-amount, 0, z)), (0.8f, new Vector3(amount, 0, z)) };
        w.Text($"{anim}/Animation/walk.anim", ClipOf("walk", 0.8f, new Dictionary<string, (float T, Vector3 Rot)[]>
        {
            ["Hips/LegL"] = Swing(0, 30),
            ["Hips/LegR"] = Swing(0, -30),
            ["Hips/Spine/ArmL"] = Swing(72, -25),
            ["Hips/Spine/ArmR"] = Swing(-72, 25),
        }));
    }

    // Rotations about z only: enough for arms in the frontal plane.
    private static string Clip(string name, float length, Dictionary<string, (float T, float Z)[]> tracks) =>
        ClipOf(name, length, tracks.ToDictionary(t => t.Key, t => t.Value.Select(k => (k.T, new Vector3(0, 0, k.Z))).ToArray()));

    private static string ClipOf(string name, float length, Dictionary<string, (float T, Vector3 Rot)[]> tracks)
    {
        var sb = new StringBuilder($"{{\"name\": \"{name}\", \"length\": {Writer.F(length)}, \"loop\": true, \"tracks\": [\n");
        sb.Append(string.Join(",\n", tracks.Select(t => $"  {{\"path\": \"{t.Key}\", \"keys\": [" +
            string.Join(", ", t.Value.Select(k => $"{{\"t\": {Writer.F(k.T)}, \"rot\": {Writer.V(k.Rot)}}}")) + "]}")));
        sb.Append("\n]}\n");
        return sb.ToString();
    }

    private static void WritePart(Writer w, string name, Boxes boxes, string[] bones, string[] materials)
    {
        var binds = bones.Select(b => Matrix4x4.CreateTranslation(-WorldOf(b))).ToArray();
        w.Text($"Meshes/{name}.mesh", MeshJson.Write(boxes.Build(name, binds)) + "\n");
        string mats = string.Join(", ", materials.Select(m => $"{{\"asset\": \"Materials/{m}\"}}"));
        string refs = string.Join(", ", bones.Select(b => $"{{\"ref\": \"{name}/{PathOf(b)}\"}}"));
        w.Text($"Prefabs/Avatar/{name}.template",
            $"{{\"name\": \"{name}\", \"components\": [{{\"type\": \"SkinnedMeshRenderer\", \"fields\": {{\n" +
            $"   \"_sharedMesh\": {{\"asset\": \"Meshes/{name}\"}}, \"_materials\": [{mats}], \"_quality\": 2,\n" +
            $"   \"_bones\": [{refs}]}}}}],\n" +
            $" \"children\": [{BoneTree(null)}]}}\n");
    }
}
