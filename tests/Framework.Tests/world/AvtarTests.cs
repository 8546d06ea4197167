using System.Numerics;
using System.Text;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.world;

/// <summary>Avatars built in code: parts on a skeleton, bones by name, clip caches and animation playing.</summary>
public sealed class AvtarTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static SceneObject Skeleton(params string[] bones)
    {
        var root = new SceneObject("skeleton");
        var parent = root;
        foreach (var b in bones)
        {
            var o = new SceneObject(b);
            o.SetParent(parent);
            parent = o;
        }
        return root;
    }

    private static SceneObject PartObject(string name, int materials, params string[] bones)
    {
        var part = new SceneObject(name);
        var holder = new SceneObject("mesh");
        holder.SetParent(part);
        var r = holder.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh(name) { Vertices = new Vector3[3 * materials], BoneWeights = new BoneWeight[3 * materials], BindPoses = bones.Select(_ => Matrix4x4.Identity).ToArray() };
        for (int s = 0; s < materials; s++) mesh.SetTriangles([s * 3, s * 3 + 1, s * 3 + 2], s);
        r.SharedMesh = mesh;
        r.SharedMaterials = Enumerable.Range(0, materials).Select(i => new Material(Shader.Find("Default"), $"{name}{i}")).ToArray();
        r.Bones = bones.Select(b => new SceneObject(b)).ToArray();
        r.Quality = 2;
        return part;
    }

    private static AnimationData Clip(string name, float length, bool loop) =>
        new(name, Encoding.UTF8.GetBytes($"{{\"name\": \"{name}\", \"length\": {length}, \"loop\": {(loop ? "true" : "false")}, \"tracks\": []}}"));

    private static (Avtar Avatar, Animator Animator) Animated(SceneObject skeleton)
    {
        var avatar = skeleton.AddComponent<Avtar>();
        var animator = skeleton.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(
            "{\"default\": \"idle\", \"states\": [{\"name\": \"idle\"}, {\"name\": \"wave\"}, {\"name\": \"once\"}]}", "c");
        return (avatar, animator);
    }

    [Fact]
    public void TwoPartsCombineIntoOneRendererWithMaterialsAndBonesInPartOrder()
    {
        var skeleton = Skeleton("Hips", "Spine", "Neck");
        var avatar = skeleton.AddComponent<Avtar>();
        avatar.SetSkeleton(skeleton);
        var body = PartObject("body", 2, "Hips", "Spine");
        var head = PartObject("head", 3, "Neck");
        avatar.ChangeSkinnedMesh("body", body, false);
        avatar.Generate();
        var r = skeleton.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(body.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh, r.SharedMesh); // one part: shared
        avatar.ChangeSkinnedMesh("head", head, true);
        Assert.Equal(new[] { "body0", "body1", "head0", "head1", "head2" }, r.SharedMaterials.Select(m => m!.Name));
        Assert.Equal(5, r.SharedMesh!.SubMeshCount);
        Assert.Equal(new[] { "Hips", "Spine", "Neck" }, r.Bones.Select(b => b!.Name));
        Assert.Same(skeleton.Find("Hips/Spine/Neck"), r.Bones[2]);
        Assert.True(r.UpdateWhenOffscreen);
        Assert.Equal(2, r.Quality);
        avatar.RemoveSkinMeshInfo("body", true);
        Assert.Equal(3, r.SharedMaterials.Length);
    }

    [Fact]
    public void AMissingBoneIsLoggedAndItsSlotTakesTheSkeletonRoot()
    {
        var skeleton = Skeleton("Hips");
        var avatar = skeleton.AddComponent<Avtar>();
        avatar.SetSkeleton(skeleton);
        avatar.ChangeSkinnedMesh("body", PartObject("body", 1, "Hips", "Tail", "Hips"), true);
        var bones = skeleton.GetComponent<SkinnedMeshRenderer>()!.Bones;
        Assert.Equal(3, bones.Length); // aligned with the mesh's bone indices
        Assert.Same(skeleton, bones[1]);
        Assert.Equal(1, _scope.Count("no find :Tail"));
    }

    [Fact]
    public void APartObjectWithoutARendererIsAnErrorThatLeavesTheAvatarAsItWas()
    {
        var skeleton = Skeleton("Hips");
        var avatar = skeleton.AddComponent<Avtar>();
        avatar.SetSkeleton(skeleton);
        avatar.ChangeSkinnedMesh("body", PartObject("body", 2, "Hips"), true);
        Assert.Throws<InvalidOperationException>(() => avatar.ChangeSkinnedMesh("body", new SceneObject("empty"), true));
        avatar.Generate();
        Assert.Equal(2, skeleton.GetComponent<SkinnedMeshRenderer>()!.SharedMaterials.Length);
    }

    [Fact]
    public void ClipCachesAreCountedPerTypeAndClearedByCount()
    {
        var kept = Clip("idle", 1, true);
        var dropped = Clip("idle", 1, true);
        var below = Clip("idle", 1, true);
        Avtar.AddToCache("kept", "idle", kept);
        Avtar.AddToCache("dropped", "idle", dropped);
        Avtar.AddToCache("below", "idle", below);
        Avtar.RetainAnimation("kept", 2);
        Avtar.ReleaseAnimation("below", 1);
        Assert.Equal(-1, Avtar.GetAnimationCount("below"));
        Assert.Equal(0, Avtar.GetAnimationCount("never"));
        Avtar.Clear();
        Assert.True(kept.IsAlive);
        Assert.False(dropped.IsAlive);
        Assert.False(below.IsAlive);
        Assert.Same(kept, Avtar.GetAnimation("kept", "idle", ""));
        Avtar.Clear("kept"); // whatever its count
        Assert.False(kept.IsAlive);
        Assert.Equal(1, _scope.Count("Clear avtar:kept"));
        Assert.Equal(new[] { "m_d_c_00", "m_g_c_00", "f_s_c_00", "f_j_c_00" }, Avtar.stayAnimTypes);
    }

    [Fact]
    public void AnimationsAskedForWhileInactivePlayOnEnableAndMissingOnesFailFast()
    {
        var skeleton = Skeleton("Hips");
        var (avatar, animator) = Animated(skeleton);
        Assert.False(avatar.PlayAnimation("wave")); // not bound yet
        avatar.SetAnimation(null, "t", ""); // no animator: nothing
        Assert.Equal(0, Avtar.GetAnimationCount("t"));
        avatar.SetAnimation(animator, "t", "");
        Assert.Equal(1, Avtar.GetAnimationCount("t"));
        Assert.IsType<AnimatorOverrideController>(animator.Controller);
        Avtar.AddToCache("t", "wave", Clip("wave", 2, true));
        skeleton.SetActive(false);
        Assert.True(avatar.PlayAnimation("wave"));
        Assert.Null(avatar.currActName);
        skeleton.SetActive(true);
        Assert.Equal("wave", avatar.currActName);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("wave"));
        Assert.False(avatar.PlayAnimation("missing"));
        Assert.Equal("missing", avatar.errorActName);
        Avtar.AddToCache("t", "missing", Clip("missing", 1, true));
        Assert.False(avatar.PreLoadAnim("missing")); // remembered: no second load
        EngineObject.DestroyNow(avatar);
        Assert.Equal(0, Avtar.GetAnimationCount("t"));
    }

    [Fact]
    public void ANonLoopingAnimationResumesAtTheElapsedFractionClampedToItsEnd()
    {
        var skeleton = Skeleton("Hips");
        var (avatar, animator) = Animated(skeleton);
        avatar.SetAnimation(animator, "t", "");
        Avtar.AddToCache("t", "once", Clip("once", 1, false));
        Assert.True(avatar.PlayAnimation("once"));
        Assert.Equal(1f, avatar.currActLength);
        Assert.False(avatar.currActLoop);
        skeleton.SetActive(false);
        _scope.World.Run(4); // 0.4 s with the scope's 0.1 s step
        skeleton.SetActive(true);
        Assert.Equal(0.4f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        skeleton.SetActive(false);
        _scope.World.Run(20);
        int enabled = 0;
        avatar.onEnable = () => enabled++;
        skeleton.SetActive(true);
        Assert.Equal(1, enabled);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
    }

    [Fact]
    public void AClipDestroyedByClearingItsTypeIsLoadedAgainWhenAskedFor()
    {
        var skeleton = Skeleton("Hips");
        var (avatar, animator) = Animated(skeleton);
        avatar.SetAnimation(animator, "t", "");
        var first = Clip("wave", 1, true);
        Avtar.AddToCache("t", "wave", first);
        Assert.True(avatar.PlayAnimation("wave"));
        Avtar.Clear("t");
        _scope.World.Step(); // the animator sees an empty slot: no exception
        var second = Clip("wave", 1, true);
        Avtar.AddToCache("t", "wave", second);
        Assert.True(avatar.PreLoadAnim("wave"));
        Assert.Same(second, animator.GetCurrentClip(0));
    }

    [Theory]
    [InlineData(false, false, 1f, false)] // inactive object
    [InlineData(true, true, 1f, true)]    // has a box collider already
    [InlineData(true, false, 0f, false)]  // empty bounds
    [InlineData(true, false, 1f, true)]   // a box is added
    public void BoxCollidersComeFromTheRenderersBounds(bool active, bool hasBox, float size, bool answer)
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(new Vector3(size, size * 2, size));
        if (hasBox) o.AddComponent<BoxCollider>();
        o.SetActive(active);
        Assert.Equal(answer, Avtar.InitBoxCollider(r));
        if (answer && !hasBox) Assert.Equal(new Vector3(1, 2, 1), o.GetComponent<BoxCollider>()!.Size);
    }
}
