using System.Numerics;

namespace Runtime;

/// <summary>
/// Base of components that draw their object through cameras whose culling mask includes the object's layer.
/// Within a render queue, lower sorting orders draw first.
/// </summary>
public abstract class Renderer : Component
{
    [SavedField] private Material? _material;
    [SavedField] private int _sortingOrder;
    [SavedField] private bool _castShadows;
    [SavedField] private bool _receiveShadows;

    /// <summary>The material, shared with every renderer that uses it.</summary>
    public Material? Material
    {
        get => Alive.OrNull(_material);
        set
        {
            _material = value;
            _ownsMaterial = false;
            if (_materials is { Length: > 0 }) _materials[0] = value;
        }
    }

    [SavedField] private Material?[]? _materials;

    /// <summary>
    /// One material per sub-mesh, shared with other renderers; the first is <see cref="Material"/>. A mesh with
    /// more sub-meshes than materials draws the extra ones with the last material.
    /// </summary>
    public Material?[] SharedMaterials
    {
        get => _materials is { Length: > 0 } m ? m.Select(Alive.OrNull).ToArray() : [Material];
        set
        {
            _materials = value is { Length: > 0 } ? (Material?[])value.Clone() : null;
            _material = _materials?[0];
            _ownsMaterial = false;
        }
    }

    private bool[]? _instanced;

    /// <summary>
    /// This renderer's own copy of the material of slot <paramref name="index"/>, made from the shared one on
    /// first use and drawn from then on; null for an empty or missing slot.
    /// </summary>
    public Material? InstanceMaterialAt(int index)
    {
        var mats = SharedMaterials;
        if (index < 0 || index >= mats.Length || mats[index] is not { } shared) return null;
        if (_instanced is { } done && index < done.Length && done[index]) return shared;
        var own = new Material(shared) { Name = shared.Name + " (Instance)" };
        mats[index] = own;
        SharedMaterials = mats;
        _instanced ??= new bool[mats.Length];
        if (_instanced.Length < mats.Length) Array.Resize(ref _instanced, mats.Length);
        _instanced[index] = true;
        return own;
    }

    /// <summary>The material that draws sub-mesh <paramref name="subMesh"/>.</summary>
    public Material? MaterialFor(int subMesh)
    {
        if (subMesh == 0 || _materials is not { Length: > 0 } m) return Material;
        return Alive.OrNull(m[Math.Min(subMesh, m.Length - 1)]);
    }

    private bool _ownsMaterial;

    /// <summary>This renderer's own copy of its material, made on first use, so changes touch only this renderer.</summary>
    public Material? InstanceMaterial
    {
        get
        {
            var m = Material;
            if (m == null || _ownsMaterial) return m;
            _material = new Material(m) { Name = m.Name + " (Instance)" };
            _ownsMaterial = true;
            return _material;
        }
    }
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public bool CastShadows { get => _castShadows; set => _castShadows = value; }
    public bool ReceiveShadows { get => _receiveShadows; set => _receiveShadows = value; }

    public int Layer => Owner.Layer;

    /// <summary>
    /// The frame number in which the UI took this renderer into its own draw list (it sits among the widgets);
    /// cameras skip it in that frame so it is drawn once, in the UI's order.
    /// </summary>
    public long DrawnWithUiFrame { get; set; } = -1;

    public int RenderQueue => Material?.RenderQueue ?? RenderQueues.Geometry;

    /// <summary>
    /// A world-space box around what this renderer draws: the posed vertices of a skinned mesh, the mesh's box
    /// carried through the object's transform, else an empty box at the object's position.
    /// </summary>
    public Bounds WorldBounds
    {
        get
        {
            if (this is SkinnedMeshRenderer skinned) return skinned.PoseBounds;
            if (this is not MeshRenderer { Mesh: { } mesh }) return new Bounds(Owner.Position, Vector3.Zero);
            var world = Owner.WorldMatrix;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var c in mesh.Bounds.Corners())
            {
                var w = Vector3.Transform(c, world);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Raised by the back end just before a camera draws this renderer.</summary>
    public event Action<Renderer, Camera>? WillRender;

    /// <summary>Whether something prepares this renderer per camera (it cannot then be drawn inside a static batch).</summary>
    public bool HasWillRenderSteps => WillRender != null;

    public void NotifyWillRender(Camera camera)
    {
        try { WillRender?.Invoke(this, camera); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    /// <summary>Enabled renderers of active objects in the current world, in creation order; statically batched originals are left out.</summary>
    public static List<Renderer> AllVisible()
    {
        var list = new List<Renderer>();
        AllVisible(list);
        return list;
    }

    /// <summary>The same, into a list the caller keeps between frames (cleared first).</summary>
    public static void AllVisible(List<Renderer> into)
    {
        World.Current.FindComponents(into);
        into.RemoveAll(NotVisible);
    }

    private static readonly Predicate<Renderer> NotVisible = r => !r.IsActiveAndEnabled || r is MeshRenderer { IsStaticBatched: true };
}
