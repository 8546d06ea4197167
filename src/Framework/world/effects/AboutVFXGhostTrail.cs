using System.Numerics;
using Runtime;

/// <summary>
/// Afterimages of a skinned character: while on and moving, a baked copy of the pose every
/// <see cref="intervalTime"/> seconds, fully opaque for <see cref="lifeTime"/>, then faded out over
/// <see cref="fadeTime"/> through the material's "_Opacity" and freed. Switching it off adds no new
/// afterimages but lets the existing ones finish.
/// </summary>
public class AboutVFXGhostTrail : Component
{
    public const string OpacityName = "_Opacity";

    public bool openGhostTrail;
    public Material? ghostMaterial;
    public float intervalTime = 0.2f;
    public float lifeTime = 0.5f;
    public float fadeTime = 0.3f;
    internal float updateTime;
    internal List<AboutVFXGhostItem> ghostList = new();
    internal SkinnedMeshRenderer? skinnedMesh;
    internal Matrix4x4 lastMatrix;

    protected override void OnStart() => skinnedMesh = GetComponent<SkinnedMeshRenderer>();

    protected override void OnLateUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (openGhostTrail)
        {
            updateTime += dt;
            if (updateTime >= intervalTime)
            {
                updateTime = 0;
                var matrix = Owner.WorldMatrix;
                if (matrix != lastMatrix)
                {
                    lastMatrix = matrix;
                    AddItem(matrix);
                }
            }
        }
        if (ghostList.Count == 0) return;
        Fade(dt);
        Draw(dt);
    }

    private void AddItem(Matrix4x4 matrix)
    {
        // Without a pose to bake or a material to copy there is nothing to show.
        if (!Alive.Is(skinnedMesh) || !Alive.Is(ghostMaterial)) return;
        var mesh = new Mesh(Owner.Name + " ghost");
        skinnedMesh!.BakeMesh(mesh);
        ghostList.Add(new AboutVFXGhostItem(mesh, matrix, new Material(ghostMaterial!)));
    }

    private void Fade(float dt)
    {
        for (int i = ghostList.Count - 1; i >= 0; i--)
        {
            var item = ghostList[i];
            if (item.Age <= lifeTime) continue;
            // A fade time of 0 or less ends the afterimage at once.
            item.FadeLerp += fadeTime > 0 ? dt / fadeTime : float.PositiveInfinity;
            item.Alpha = 1f - Math.Clamp(item.FadeLerp, 0f, 1f);
            if (item.FadeLerp > 1)
            {
                Free(item);
                ghostList.RemoveAt(i);
            }
            else item.Mat?.SetFloat(OpacityName, item.Alpha);
        }
    }

    private void Draw(float dt)
    {
        int layer = Owner.Layer;
        foreach (var item in ghostList)
        {
            item.Age += dt;
            Graphics.DrawMesh(item.Mesh, item.Matrix, item.Mat, layer);
        }
    }

    // The baked meshes and material copies belong to the trail: freed with it.
    protected override void OnDestroy()
    {
        foreach (var item in ghostList) Free(item);
        ghostList.Clear();
    }

    private static void Free(AboutVFXGhostItem item)
    {
        if (Alive.Is(item.Mesh)) EngineObject.Destroy(item.Mesh!);
        if (Alive.Is(item.Mat)) EngineObject.Destroy(item.Mat!);
    }
}
