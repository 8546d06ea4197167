using System.Numerics;

namespace Runtime;

/// <summary>
/// Static batching: the mesh renderers under a root that are drawing now are grouped by material and layer,
/// their triangles baked into world space and merged into one mesh per group, drawn by a new object
/// "Combined Mesh (material)" under the root. The originals stay (objects, components, meshes) but are no
/// longer drawn, and are expected not to move. Renderers batched before, the combined ones and
/// those prepared per camera before they draw (<see cref="Renderer.HasWillRenderSteps"/>) are left alone.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Name prefix of the objects that draw the merged groups.</summary>
    public const string CombinedPrefix = "Combined Mesh";

    /// <summary>Answers how many combined renderers were made.</summary>
    public static int Combine(SceneObject? root)
    {
        if (!Alive.Is(root)) return 0;
        var groups = new Dictionary<(Material? Material, int Layer), List<(MeshRenderer Renderer, int SubMesh)>>();
        var order = new List<(Material? Material, int Layer)>();
        foreach (var r in root!.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (r.IsStaticBatched || !r.IsActiveAndEnabled || r.Owner.Name.StartsWith(CombinedPrefix, StringComparison.Ordinal)) continue;
            // A renderer prepared for each camera just before it draws (a mirror) must keep drawing on its own.
            if (r.HasWillRenderSteps) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.Vertices.Length == 0) continue;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var key = (r.MaterialFor(s), r.Layer);
                if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); order.Add(key); }
                list.Add((r, s));
            }
        }
        int made = 0;
        foreach (var key in order)
        {
            var members = groups[key];
            var entries = members.Select(m => new CombineEntry(m.Renderer.Mesh, m.Renderer.Owner.WorldMatrix, m.SubMesh)).ToList();
            string label = key.Material?.Name is { Length: > 0 } n ? n : "none";
            var mesh = Mesh.Combine(entries, mergeSubMeshes: true, useMatrices: true, name: $"{CombinedPrefix} ({label})");
            var go = new SceneObject(mesh.Name, root.World) { Layer = key.Layer };
            go.SetParent(root, keepWorldTransform: true);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = key.Material;
            var first = members[0].Renderer;
            renderer.SortingOrder = first.SortingOrder;
            renderer.CastShadows = first.CastShadows;
            renderer.ReceiveShadows = first.ReceiveShadows;
            made++;
        }
        foreach (var list in groups.Values)
            foreach (var (r, _) in list) r.IsStaticBatched = true;
        return made;
    }
}
