using Core;
using Core.Utilities;
using Runtime;

/// <summary>
/// Dresses a character from parts on one skeleton and plays its animations through an override controller
/// whose slots it fills, on first need, with the clips of the character's avatar type. Clips are cached per
/// type for every character of that type, with a count of the characters bound to each type.
/// </summary>
public class Avtar : Component
{
    /// <summary>One part: its name, shared materials and mesh, and the names of its bones in its renderer's order.</summary>
    public class SkinMeshInfo
    {
        public string? skinMeshName;
        public Material?[]? materials;
        public Mesh? mesh;
        public string[]? bonesName;

        public void Clear()
        {
            skinMeshName = null;
            materials = null;
            mesh = null;
            bonesName = null;
        }
    }

    private static readonly Dictionary<string, Dictionary<string, AnimationData>> _allAimation = new();
    private static readonly Dictionary<string, int> _animationCount = new();
    private static readonly List<string> _stayAnimTypes = new() { "m_d_c_00", "m_g_c_00", "f_s_c_00", "f_j_c_00" };

    public static List<string> stayAnimTypes => _stayAnimTypes;

    private SceneObject? _skeleton;
    private List<SceneObject> _allChildTs = new();
    private readonly List<SkinMeshInfo> _skmrInfos = new();
    private int _skinQuality;
    private Animator? _animator;
    private AnimatorOverrideController? _controller;
    private string? _type;
    private string? _animDir;
    private readonly List<string> _cachedClipNameList = new();

    public string? currActName;
    public float currActLength;
    public bool currActLoop;
    public float startPlayTime;
    private string? _lastAnimationName;
    public string? errorActName;

    public Action? onEnable { get; set; }

    // ---- shared clip cache ----

    public static AnimationData? GetAnimation(string type, string animName, string? animDir)
    {
        if (!_allAimation.TryGetValue(type, out var clips)) _allAimation[type] = clips = new Dictionary<string, AnimationData>();
        if (clips.TryGetValue(animName, out var cached) && cached.IsAlive) return cached;
        var clip = Resourcer.GetAnim(type, animName, animDir ?? "");
        if (clip != null) clips[animName] = clip;
        return clip;
    }

    public static void RetainAnimation(string type, int num) => _animationCount[type] = GetAnimationCount(type) + num;

    public static void ReleaseAnimation(string type, int num) => _animationCount[type] = GetAnimationCount(type) - num;

    public static int GetAnimationCount(string type) => _animationCount.TryGetValue(type, out int n) ? n : 0;

    /// <summary>Destroys the clips of every cached type no character holds (count 0 or less) and drops those types.</summary>
    public static void Clear()
    {
        var drop = new List<string>();
        foreach (var (type, clips) in _allAimation)
        {
            if (GetAnimationCount(type) > 0) continue;
            DestroyClips(clips);
            drop.Add(type);
        }
        foreach (var t in drop) _allAimation.Remove(t);
    }

    /// <summary>Destroys the clips of one type whatever its count (characters still using them see empty slots).</summary>
    public static void Clear(string type)
    {
        Logger.Log("Clear avtar:" + type);
        if (_allAimation.TryGetValue(type, out var clips)) DestroyClips(clips);
        _allAimation.Remove(type);
    }

    private static void DestroyClips(Dictionary<string, AnimationData> clips)
    {
        foreach (var c in clips.Values) DestroyNow(c);
        clips.Clear();
    }

    public static bool InitBoxCollider(Renderer? renderer)
    {
        if (renderer == null || !renderer.IsAlive || !renderer.Owner.ActiveInHierarchy) return false;
        if (renderer.Owner.GetComponent<Collider>() is BoxCollider) return true;
        var bounds = renderer.WorldBounds;
        if (bounds.Extents.LengthSquared() < 1e-10f) return false;
        var box = renderer.Owner.AddComponent<BoxCollider>();
        var scale = renderer.Owner.LossyScale;
        box.Center = renderer.Owner.InverseTransformPoint(bounds.Center);
        box.Size = new System.Numerics.Vector3(Div(bounds.Size.X, scale.X), Div(bounds.Size.Y, scale.Y), Div(bounds.Size.Z, scale.Z));
        return true;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-6f ? a : a / MathF.Abs(b);

    public static void SetAnimatorController(Animator? animator, string path)
    {
        Logger.Log("SetAnimatorController:" + path);
        if (animator == null || !animator.IsAlive) return;
        animator.SetControllerAsset(Resourcer.GetController(path));
    }

    // ---- parts ----

    public void SetSkeleton(SceneObject? skeleton)
    {
        _skeleton = skeleton;
        _allChildTs = Alive.Is(skeleton) ? skeleton!.SelfAndDescendants().ToList() : new List<SceneObject>();
    }

    /// <summary>
    /// Replaces the avatar's piece of that name (hair, body, ...) by the given object's skinned mesh renderer (its
    /// own, else the first among its children, inactive ones included). The renderer is found first: an object
    /// without one is an error that leaves the avatar as it was.
    /// </summary>
    public void ChangeSkinnedMesh(string name, SceneObject? part, bool generate)
    {
        var renderer = part == null || !part.IsAlive ? null
            : part.GetComponent<SkinnedMeshRenderer>() ?? part.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (renderer == null) throw new InvalidOperationException($"Avtar.ChangeSkinnedMesh: part '{name}' has no skinned mesh renderer");
        RemoveSkinMeshInfo(name, false);
        AddPart(name, renderer);
        if (generate) Generate();
    }

    private void AddPart(string name, SkinnedMeshRenderer renderer)
    {
        _skmrInfos.Add(new SkinMeshInfo
        {
            skinMeshName = name,
            bonesName = renderer.Bones.Select(b => Alive.OrNull(b)?.Name ?? "").ToArray(),
            mesh = renderer.SharedMesh,
            materials = renderer.SharedMaterials,
        });
        _skinQuality = renderer.Quality;
    }

    public void RemoveSkinMeshInfo(string name, bool generate)
    {
        int i = _skmrInfos.FindIndex(p => p.skinMeshName == name);
        if (i < 0) return;
        _skmrInfos[i].Clear();
        _skmrInfos.RemoveAt(i);
        if (generate) Generate();
    }

    public void Generate()
    {
        if (!IsAlive || _skmrInfos.Count == 0 || !Alive.Is(_skeleton)) return;
        var renderer = _skeleton!.GetComponent<SkinnedMeshRenderer>() ?? _skeleton.AddComponent<SkinnedMeshRenderer>();
        renderer.UpdateWhenOffscreen = true;
        if (_skmrInfos.Count == 1)
        {
            var part = _skmrInfos[0];
            renderer.SharedMaterials = part.materials ?? [];
            renderer.Bones = BonesByName(part.bonesName).ToArray();
            renderer.SharedMesh = part.mesh;
        }
        else
        {
            var entries = _skmrInfos.Select(p => new CombineEntry(p.mesh)).ToList();
            renderer.SharedMaterials = _skmrInfos.SelectMany(p => p.materials ?? []).ToArray();
            renderer.Bones = _skmrInfos.SelectMany(p => BonesByName(p.bonesName)).ToArray();
            renderer.SharedMesh = Mesh.Combine(entries, mergeSubMeshes: false, useMatrices: false, name: Owner.Name + " (combined)");
        }
        SetBoneQuality(_skinQuality);
    }

    // A missing bone is logged; its slot takes the skeleton root so the mesh's bone indices stay aligned.
    private IEnumerable<SceneObject?> BonesByName(string[]? names)
    {
        foreach (var n in names ?? [])
        {
            var bone = _allChildTs.FirstOrDefault(t => t.IsAlive && t.Name == n);
            if (bone == null)
            {
                Logger.Log("no find :" + n);
                bone = _skeleton;
            }
            yield return bone;
        }
    }

    public void SetBoneQuality(int quality)
    {
        if (Alive.Is(_skeleton) && _skeleton!.GetComponent<SkinnedMeshRenderer>() is { } r) r.Quality = quality;
    }

    // ---- animation ----

    public void SetAnimation(Animator? animator, string type, string? animDir)
    {
        if (animator == null || !animator.IsAlive)
        {
            Logger.LogWarning("Avtar.SetAnimation: no animator for " + type);
            return;
        }
        if (_type != null) ReleaseAnimation(_type, 1);
        _animator = animator;
        _controller = animator.Controller as AnimatorOverrideController;
        _type = type;
        _animDir = animDir;
        RetainAnimation(type, 1);
        _cachedClipNameList.Clear();
        if (_controller == null)
        {
            _controller = new AnimatorOverrideController(animator.Controller);
            animator.Controller = _controller;
        }
    }

    public bool PreLoadAnim(string name)
    {
        if (name == errorActName) return false;
        if (_cachedClipNameList.Contains(name) && _controller?.ClipFor(name) != null) return true;
        if (_type == null || _controller == null) return false;
        var clip = GetAnimation(_type, name, _animDir);
        if (clip == null)
        {
            errorActName = name;
            return false;
        }
        _controller[name] = clip;
        if (!_cachedClipNameList.Contains(name)) _cachedClipNameList.Add(name);
        return true;
    }

    public bool PlayAnimation(string name)
    {
        if (!Alive.Is(_animator) || !PreLoadAnim(name)) return false;
        if (Owner.ActiveInHierarchy)
        {
            _lastAnimationName = null;
            _animator!.Play(name, 0, 0f);
            _animator.Update(0);
            var info = _animator.GetCurrentAnimatorStateInfo(0);
            currActLength = info.Length;
            currActLoop = info.Loop;
            currActName = name;
            startPlayTime = Time.SinceStart;
        }
        else
        {
            _lastAnimationName = name;
            currActName = null;
        }
        return true;
    }

    public void ClearCachedAnim() => _cachedClipNameList.Clear();

    public void ClearSpecialCachedAnim(string name) => _cachedClipNameList.Remove(name);

    public string GetDebugInfo() => "";

    internal bool CheckNowPlayNullAnim()
    {
        if (_animator?.GetNextSlot(0) is { } slot && !_cachedClipNameList.Contains(slot)) PlayAnimation(slot);
        return false;
    }

    protected override void OnEnable()
    {
        onEnable?.Invoke();
        if (Alive.Is(_animator) && currActName != null)
        {
            float t = 0;
            if (!currActLoop && currActLength > 0)
                t = Math.Min(Math.Max(Time.SinceStart - startPlayTime, 0), currActLength) / currActLength;
            _animator!.Play(currActName, -1, t);
            _animator.Update(0);
        }
        if (_lastAnimationName != null) PlayAnimation(_lastAnimationName);
    }

    protected override void OnLateUpdate()
    {
        if (!Alive.Is(_animator) || _controller == null) return;
        if (_animator!.IsInTransition(0))
        {
            if (_animator.GetNextSlot(0) is { } next && !_cachedClipNameList.Contains(next)) PreLoadAnim(next);
        }
        else if (currActName != null && !_animator.GetCurrentAnimatorStateInfo(0).IsName(currActName))
        {
            if (_animator.GetCurrentSlot(0) is { } cur && !_cachedClipNameList.Contains(cur)) PlayAnimation(cur);
        }
    }

    protected override void OnDestroy()
    {
        if (_type != null) ReleaseAnimation(_type, 1);
        for (int i = _skmrInfos.Count - 1; i >= 0; i--) _skmrInfos[i].Clear();
        _skmrInfos.Clear();
        _skeleton = null;
        _type = null;
        onEnable = null;
        _allChildTs = new List<SceneObject>();
        _animator = null;
    }

    internal static void ResetForTests()
    {
        _allAimation.Clear();
        _animationCount.Clear();
    }

    internal static void AddToCache(string type, string name, AnimationData clip)
    {
        if (!_allAimation.TryGetValue(type, out var clips)) _allAimation[type] = clips = new Dictionary<string, AnimationData>();
        clips[name] = clip;
    }

    /// <summary>Cached clip count of a type (tests and the developer panel).</summary>
    internal static int CachedClipCount(string type) => _allAimation.TryGetValue(type, out var c) ? c.Count : 0;
}
