using System.Numerics;

namespace Runtime;

/// <summary>
/// A node of the scene tree: name, tag, layer, active flag, transform relative to its parent, ordered
/// children and components. A new object starts as the last root of the current world.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _destroying;
    private List<ITransformWatcher>? _watchers;

    public SceneObject(string name = "Object") : this(name, World.Current) { }

    public SceneObject(string name, World world) : base(name)
    {
        World = world;
        world.AddRoot(this);
    }

    /// <summary>
    /// An object outside the scene: the root of a template, or of a copy being built. Nothing under it wakes
    /// or appears in lookups until <see cref="GoLive"/> puts it into the world.
    /// </summary>
    internal SceneObject(string name, World world, bool detached) : base(name)
    {
        World = world;
        if (detached)
        {
            _detachedRoot = true;
            _activeInHierarchy = false;
        }
        else world.AddRoot(this);
    }

    private bool _detachedRoot;

    // A name made of text and two numbers, formatted only when read: item pools rename their objects on
    // every scroll step, and most of those names are never looked at.
    private string? _namePrefix, _nameSeparator;
    private int _nameFirst, _nameSecond;

    public override string Name
    {
        get
        {
            if (_namePrefix != null)
            {
                base.Name = string.Concat(_namePrefix, _nameFirst.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    _nameSeparator, _nameSecond.ToString(System.Globalization.CultureInfo.InvariantCulture));
                _namePrefix = null;
            }
            return base.Name;
        }
        set
        {
            _namePrefix = null;
            base.Name = value;
        }
    }

    /// <summary>Names the object prefix + first + separator + second (decimal numbers), without formatting until read.</summary>
    public void SetNumberedName(string prefix, int first, string separator, int second)
    {
        _namePrefix = prefix;
        _nameFirst = first;
        _nameSeparator = separator;
        _nameSecond = second;
    }

    /// <summary>True for the objects of a template (or of a copy still being built): never woken, never found.</summary>
    public bool IsTemplate => Root._detachedRoot;

    /// <summary>Adds a child to a detached hierarchy under construction, without transform or activity changes.</summary>
    internal void AttachDetachedChild(SceneObject child)
    {
        child._detachedRoot = false;
        child._activeInHierarchy = false;
        child._parent = this;
        _children.Add(child);
    }

    /// <summary>
    /// First half of putting a detached hierarchy into the world: components join the world's update order and
    /// the root goes under <paramref name="parent"/> (or to the roots). Nothing wakes yet; see <see cref="Activate"/>.
    /// </summary>
    internal void Place(SceneObject? parent)
    {
        if (!_detachedRoot) return;
        foreach (var o in SelfAndDescendants())
            foreach (var c in o._components) World.RegisterComponent(c);
        _detachedRoot = false;
        if (parent != null && Alive.Is(parent))
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else World.AddRoot(this);
    }

    /// <summary>Second half: wakes and enables what is active, parents before children.</summary>
    internal void Activate() => RefreshActivity();

    /// <summary>Puts a detached hierarchy into the world and wakes it.</summary>
    internal void GoLive(SceneObject? parent)
    {
        Place(parent);
        Activate();
    }

    /// <summary>Makes an object with the given components added in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public World World { get; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Render and ray layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            _layer = value;
        }
    }

    /// <summary>Sets the layer of this object and every descendant.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in _children) c.SetLayerRecursively(layer);
    }

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActivity();
        NotifyWatchers();
    }

    /// <summary>Recomputes the effective activity and runs wake/enable/disable on the components whose state changes.</summary>
    private void RefreshActivity()
    {
        bool now = !_detachedRoot && _activeSelf && (_parent == null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        foreach (var c in _components.ToArray()) c.RefreshRunning();
        foreach (var child in _children.ToArray()) child.RefreshActivity();
    }

    // ---- keep across scene loads ----

    /// <summary>True when the root of this object survives scene loads.</summary>
    public bool IsKeptAcrossLoads => Root._kept;

    private bool _kept;

    /// <summary>Keeps this object's whole root hierarchy across scene loads.</summary>
    public void KeepAcrossLoads() => Root._kept = true;

    // ---- hierarchy ----

    public SceneObject? Parent => _parent;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the world's roots), as its last child.
    /// With <paramref name="keepWorldTransform"/> the world position, rotation and (approximately) scale stay.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldTransform = true)
    {
        if (IsDestroyed || parent == _parent) return;
        if (_detachedRoot)
        {
            // A template's root (or a copy being built) joins the world with its components.
            GoLive(parent);
            return;
        }
        if (parent != null)
        {
            if (!Alive.Is(parent)) return;
            if (parent == this || parent.IsDescendantOf(this))
            {
                EngineLog.Warning($"cannot put '{Name}' under its own descendant '{parent.Name}'");
                return;
            }
        }
        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;

        if (_parent != null) RemoveRecentFirst(_parent._children, this);
        else if (!_detachedRoot) World.RemoveRoot(this);
        _parent = parent;
        _detachedRoot = false;
        if (parent != null) parent._children.Add(this);
        else World.AddRoot(this);

        if (keepWorldTransform)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        RefreshActivity();
        NotifyWatchers();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = _parent; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    private List<SceneObject> Siblings => _parent?._children ?? World.RootList;

    /// <summary>Position among the parent's children (or among the roots).</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>The first direct child with this name (active or not), or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Follows a "a/b/c" path of child names from this object; null when a step is missing.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? o = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>The first object named <paramref name="name"/> among all descendants, depth first.</summary>
    public SceneObject? FindInDescendants(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindInDescendants(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>The path of names from the root to this object, "a/b/c".</summary>
    public string PathFromRoot => _parent == null ? Name : _parent.PathFromRoot + "/" + Name;

    /// <summary>This object and all descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_watchers == null) { _localPosition = value; return; }
            if (_localPosition == value) return;
            _localPosition = value;
            NotifyWatchers();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            value = Quaternion.Normalize(value);
            if (_watchers == null) { _localRotation = value; return; }
            if (_localRotation == value) return;
            _localRotation = value;
            NotifyWatchers();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_watchers == null) { _localScale = value; return; }
            if (_localScale == value) return;
            _localScale = value;
            NotifyWatchers();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world (row-vector convention: v * WorldMatrix).</summary>
    public Matrix4x4 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            LocalPosition = Matrix4x4.Invert(_parent.WorldMatrix, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale as the product of local scales (exact without skew).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(WorldMatrix, out var inv) ? Vector3.Transform(world, inv) : world;

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Moves by <paramref name="delta"/>, in this object's own axes or in world axes.</summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : Vector3.Transform(delta, Rotation);

    /// <summary>Rotates by Euler degrees about this object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        Rotation = inWorldSpace ? q * Rotation : Rotation * q;
    }

    /// <summary>Turns about a world axis through a world point by <paramref name="degrees"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis == Vector3.Zero) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that forward (+Z) points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void SetLocalTransform(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        rotation = Quaternion.Normalize(rotation);
        if (_watchers != null && _localPosition == position && _localRotation == rotation && _localScale == scale) return;
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        NotifyWatchers();
    }

    // ---- change notice ----

    /// <summary>
    /// Calls <paramref name="watcher"/> whenever this object's local position, rotation, scale, parent or own
    /// active flag changes (setting an equal value is no change). Changes of ancestors are not passed down:
    /// watch every object whose placement matters. A watcher added twice is called twice.
    /// </summary>
    public void AddTransformWatcher(ITransformWatcher watcher) => (_watchers ??= new List<ITransformWatcher>()).Add(watcher);

    /// <summary>Stops calling <paramref name="watcher"/>; false when it was not watching this object.</summary>
    public bool RemoveTransformWatcher(ITransformWatcher watcher)
    {
        var list = _watchers;
        if (list == null) return false;
        int i = list.IndexOf(watcher);
        if (i < 0) return false;
        // Order does not matter, and a shared parent may carry thousands of watchers: take the last into the gap.
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
        return true;
    }

    /// <summary>Objects nobody watches (nearly all) pay only the null check; the setters make it before comparing values.</summary>
    private void NotifyWatchers()
    {
        var list = _watchers;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) list[i].OnTransformChanged(this);
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of <paramref name="type"/>. When this object is active in the hierarchy the
    /// component wakes (and, when enabled, is enabled) inside this call.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        _components.Add(c);
        if (IsTemplate) return c; // joins the world when its copy goes live
        World.RegisterComponent(c);
        c.RefreshRunning();
        return c;
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Finds a component by its short type name (or full name); the type itself, not base types.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            var t = c.GetType();
            if (!c.IsDestroyed && (t.Name == typeName || t.FullName == typeName)) return c;
        }
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>First match on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? o = this; o != null; o = o._parent)
        {
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- destruction ----

    internal override void DestroyImmediately()
    {
        if (_destroying || IsDestroyed) return;
        var all = SelfAndDescendants().ToList();
        // A destroyed hierarchy tells nobody anything; dropping the lists first also spares each watcher the
        // search when it lets go of them below.
        foreach (var o in all) { o._destroying = true; o._watchers = null; }
        // Everything is disabled before anything is destroyed, so OnDestroy handlers see a quiet hierarchy.
        foreach (var o in all)
            foreach (var c in o._components.ToArray()) c.StopRunning();
        foreach (var o in all)
        {
            foreach (var c in o._components.ToArray()) c.FinishDestroy(detach: false);
            o._components.Clear();
            o.IsDestroyed = true;
        }
        if (_parent != null) RemoveRecentFirst(_parent._children, this);
        else if (!_detachedRoot) World.RemoveRoot(this);
        _parent = null;
    }

    /// <summary>
    /// Removes <paramref name="item"/> from a child or root list: the last few entries first (children added
    /// last, such as an instance just taken from a pool, leave without a scan or a shift), then from the front
    /// (the oldest, as when instances are recycled in the order they were made). A full scan from the end
    /// would make that second case walk the whole list.
    /// </summary>
    internal static void RemoveRecentFirst(List<SceneObject> list, SceneObject item)
    {
        int last = list.Count - 1;
        for (int i = last; i >= 0 && i > last - RecentWindow; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
        int at = list.IndexOf(item);
        if (at >= 0) list.RemoveAt(at);
    }

    // How many entries at the end are looked at before the scan from the front.
    private const int RecentWindow = 8;

    // ---- copies ----

    /// <summary>A deep copy of this hierarchy (see <see cref="ObjectCopier"/>), named "name(Clone)", under <paramref name="parent"/>.</summary>
    public SceneObject Clone(SceneObject? parent = null) => ObjectCopier.Instantiate(this, parent);
}
