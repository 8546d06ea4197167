using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Numerics;
using Core;
using Core.Utilities;
using Runtime;
using Widgets;

/// <summary>
/// The scripts' utility library: conversions, time stamps, digests, the "__" settings keys, paths and
/// script folders, and helpers over scene objects and widgets.
/// </summary>
public partial class Util
{
    /// <summary>Registered script folders, each ending in "/".</summary>
    public static readonly List<string> luaPaths = new();

    /// <summary>Ticks of 1970-01-01 00:00:00 UTC, the epoch of <see cref="GetTime"/>.</summary>
    public static readonly long norTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    private static readonly Regex NotDigit = new("[^0-9]", RegexOptions.CultureInvariant);

    // ---- conversions and text ----

    /// <summary>Standard conversion: numbers round to the nearest integer, halves to even; texts parse as decimal.</summary>
    public static int Int(object o) => Core.Utilities.MathUtil.Int(o);

    /// <summary>The value as a float rounded to 2 decimals, halves to even.</summary>
    public static float Float(object o) => Core.Utilities.MathUtil.Float(o);

    /// <summary>
    /// The value's text form read as HEXADECIMAL: Long(10) is 16 and Long("ff") is 255. Odd, but scripts
    /// depend on it; <see cref="Core.Utilities.MathUtil.Long"/> is the decimal conversion.
    /// </summary>
    public static long Long(object o) => Convert.ToInt64(Convert.ToString(o, CultureInfo.InvariantCulture), 16);

    public static int Random(int min, int max) => Core.Utilities.MathUtil.Random(min, max);

    public static float Random(float min, float max) => Core.Utilities.MathUtil.Random(min, max);

    /// <summary>The text after the last "_", or the whole text.</summary>
    public static string Uid(string uid) => uid == null ? "" : uid.Substring(uid.LastIndexOf('_') + 1);

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, truncated.</summary>
    public static long GetTime() => (DateTime.UtcNow.Ticks - norTime) / TimeSpan.TicksPerMillisecond;

    /// <summary>Local time as "HH:MM:SS.mmm".</summary>
    public static string GetCurrTime()
    {
        DateTime now = DateTime.Now;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}.{3:D3}", now.Hour, now.Minute, now.Second, now.Millisecond);
    }

    public static string Encode(string message) => EncryptUtil.Encode(message);

    public static string Decode(string message) => EncryptUtil.Decode(message);

    public static bool IsNumeric(string? str) => EncryptUtil.IsNumeric(str);

    /// <summary>True when no character lies outside "0" to "9"; so the empty text is a number here.</summary>
    public static bool IsNumber(string? strNumber) => !NotDigit.IsMatch(strNumber ?? "");

    public static string HashToMD5Hex(string sourceStr) => EncryptUtil.HashToMD5Hex(sourceStr);

    public static string md5(string source) => EncryptUtil.md5(source);

    /// <summary>MD5 of the ASCII bytes (other characters count as "?"), upper-case hexadecimal.</summary>
    public static string Md5Sum(string input) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input ?? "")));

    /// <summary>MD5 of a file inside the client's folders; any failure raises "md5file() fail, error:" + cause.</summary>
    public static string md5file(string file) => EncryptUtil.md5file(file);

    public static bool CheckEnvironment() => true;

    public static void Vibrate() { }

    // ---- stored settings: every key gets the prefix "__"; writes are saved at once ----

    public static string GetKey(string key) => "__" + key;

    public static bool HasKey(string key) => Settings.HasKey(GetKey(key));

    public static int GetInt(string key) => Settings.GetInt(GetKey(key), 0);

    public static int GetInt(string key, int defalt) => Settings.GetInt(GetKey(key), defalt);

    public static string GetString(string key) => Settings.GetString(GetKey(key), "");

    public static float GetFloat(string key) => Settings.GetFloat(GetKey(key), 0f);

    public static float GetFloat(string key, float defaultValue) => Settings.GetFloat(GetKey(key), defaultValue);

    public static void SetInt(string key, int value)
    {
        string k = GetKey(key);
        Settings.DeleteKey(k);
        Settings.SetInt(k, value);
        Settings.Save();
    }

    public static void SetString(string key, string value)
    {
        PutString(key, value);
        Settings.Save();
    }

    /// <summary>
    /// <see cref="SetString"/> for steps that must stay short: the value is set at once, the file is written
    /// (and flushed to disk) on a pool thread.
    /// </summary>
    public static void SetStringSavedInBackground(string key, string value)
    {
        PutString(key, value);
        _ = Settings.Store.SaveInBackground();
    }

    private static void PutString(string key, string value)
    {
        string k = GetKey(key);
        Settings.DeleteKey(k);
        Settings.SetString(k, value);
    }

    public static void SetFloat(string key, float value)
    {
        string k = GetKey(key);
        Settings.DeleteKey(k);
        Settings.SetFloat(k, value);
        Settings.Save();
    }

    /// <summary>Deletes the prefixed key without saving (the next save or the quit writes it).</summary>
    public static void RemoveData(string key) => Settings.DeleteKey(GetKey(key));

    // ---- platform and files ----

    /// <summary>
    /// Phones: the persistent data folder + "//". The desktop answers the packaged assets folder + "/",
    /// as the desktop player does (there is no meaningful fixed drive path here).
    /// </summary>
    public static string DataPath =>
        AppState.IsMobile ? AppState.PersistentDataPath + "/" + "/" : AppState.PackagedAssetsPath + "/";

    /// <summary>The read-only content folder: the packaged assets folder + "/" (inside the package on Android).</summary>
    public static string AppContentPath() =>
        AppState.Platform == RuntimePlatform.Android
            ? "jar:file://" + AppState.InstallPath + "!/assets/"
            : AppState.PackagedAssetsPath + "/";

    public static bool isApplePlatform => AppState.Platform is RuntimePlatform.IPhone or RuntimePlatform.MacDesktop;

    public static bool NetAvailable => AppState.InternetReachability != Reachability.NotReachable;

    public static bool IsWifi => AppState.InternetReachability == Reachability.LocalAreaNetwork;

    /// <summary>The whole file as text; null (logged) when it is missing or outside the client's folders.</summary>
    public static string? GetFileText(string path)
    {
        string? full = ScriptFileAccess.ResolveExisting(path);
        if (full == null)
        {
            Logger.LogWarning("Util.GetFileText: no such file " + path);
            return null;
        }
        return FileTool.ReadAllText(full);
    }

    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Runtime.BuiltInResources.UnloadUnused();
    }

    /// <summary>
    /// The built-in script file of a dotted module name: "Common.Global" gives Resources/Common/Global.lua.
    /// A trailing ".lua" in any case is dropped first.
    /// </summary>
    public static string LuaPath(string name)
    {
        string n = name ?? "";
        if (n.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) n = n.Substring(0, n.LastIndexOf('.'));
        return AppState.ResourcesPath + "/" + n.Replace('.', '/') + ".lua";
    }

    /// <summary>Registers a script folder; the duplicate check compares the text exactly as passed.</summary>
    public static void AddLuaPath(string path)
    {
        if (path == null || luaPaths.Contains(path)) return;
        if (!path.EndsWith('/')) path += "/";
        luaPaths.Add(path);
    }

    public static void RemoveLuaPath(string path) => luaPaths.Remove(path);

    /// <summary>
    /// The first folder + name that exists as a file inside the client's folders; when none does, the last
    /// one tried (or the name itself without folders).
    /// </summary>
    public static string SearchLuaPath(string fileName)
    {
        string path = fileName;
        foreach (string folder in luaPaths)
        {
            path = folder + fileName;
            if (ScriptFileAccess.Candidates(path).Any(File.Exists)) return path;
        }
        return path;
    }

    // ---- UI events ----

    /// <summary>Adds one more click handler (calling <paramref name="luafuc"/> without arguments) to the object's event listener.</summary>
    public static void AddClick(SceneObject? go, Action? luafuc)
    {
        if (luafuc == null) return;
        var listener = WidgetEventListener.Get(go);
        if (listener != null) listener.onClick += _ => luafuc();
    }

    // ---- scripts and components ----

    /// <summary>Test point, not a seam: replaces how <see cref="CallMethod"/> reaches the scripts; unset, the script host's state is used.</summary>
    public static Action<string, object?[]?>? CallScriptFunction;

    /// <summary>Calls module.func (every "(Clone)" removed from that name) with <paramref name="args"/> as its single argument.</summary>
    public static void CallMethod(string module, string func, object?[]? args)
    {
        string name = (module + "." + func).Replace("(Clone)", "");
        if (CallScriptFunction != null)
        {
            CallScriptFunction(name, args);
            return;
        }
        var state = Scripting.ScriptHostBase.Instance?.State;
        if (state == null || !state.IsAlive)
        {
            Logger.LogWarning("Util.CallMethod: no script host for " + name);
            return;
        }
        // Protected: an error in the called function is logged with its traceback and stays there.
        using var fn = state.GetFunction(name);
        fn?.PCall(new object?[] { args });
    }

    private static readonly Dictionary<string, Type> _componentTypes = new(StringComparer.Ordinal);
    private static bool _componentTypesScanned;

    /// <summary>Makes a component type reachable by <see cref="AddComponent(SceneObject, string, string)"/> under its full name.</summary>
    public static void RegisterComponentType(Type type)
    {
        if (IsComponentType(type)) _componentTypes[type.FullName!] = type;
    }

    /// <summary>
    /// Adds the component whose full class name is <paramref name="assembly"/> + "." + <paramref name="classname"/>.
    /// Only concrete component types of the client's own code are made, never an arbitrary class: the names
    /// come from scripts. Null (logged) when there is no such component type.
    /// </summary>
    public static Component? AddComponent(SceneObject? go, string assembly, string classname)
    {
        if (!Alive.Is(go)) return null;
        string name = assembly + "." + classname;
        lock (_componentTypes)
        {
            if (!_componentTypesScanned)
            {
                _componentTypesScanned = true;
                foreach (var asm in new[] { typeof(Util).Assembly, typeof(Component).Assembly })
                {
                    foreach (var t in asm.GetExportedTypes()) RegisterComponentType(t);
                }
            }
        }
        if (!_componentTypes.TryGetValue(name, out var type))
        {
            // Also accepted: the code module's own name with a class name inside it ("Framework", "Core.Common.X").
            lock (_componentTypes)
            {
                type = _componentTypes.Values.FirstOrDefault(t => t.Assembly.GetName().Name == assembly
                    && (t.FullName == classname || t.Name == classname));
            }
        }
        if (type == null)
        {
            Logger.LogError("Util.AddComponent: no component type " + name);
            return null;
        }
        return go!.AddComponent(type);
    }

    private static bool IsComponentType(Type t) =>
        t.IsPublic && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && t.FullName != null;

    /// <summary>Rescales the trails below <paramref name="transform"/> by <paramref name="particleScale"/> / <paramref name="prevScale"/>.</summary>
    public static void SetParticleScale(SceneObject? transform, float particleScale, float prevScale, bool shadow_On_Off) =>
        ParticleScalerNew.SetParticleScale(transform, particleScale, prevScale, shadow_On_Off);

    // ---- scene objects: find ----
    // Objects and transforms are one type here (a scene object carries its own transform), so each
    // object-or-transform pair of overloads is one method; components reach their owner.

    /// <summary>The object at the "/"-separated path below <paramref name="go"/>, or null.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) =>
        Alive.Is(go) && subnode != null ? go!.Find(subnode) : null;

    /// <summary>The object at the path below <paramref name="go"/>'s parent, or null (also for a root object).</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) =>
        Alive.Is(go) ? Child(go!.Parent, subnode) : null;

    /// <summary>From the last element to the first, the first component whose object name contains the text.</summary>
    public static Component? FindForSubName(Component?[]? cs, string subName)
    {
        if (cs == null || subName == null) return null;
        for (int i = cs.Length - 1; i >= 0; i--)
        {
            var c = cs[i];
            if (Alive.Is(c) && c!.Owner.Name.Contains(subName, StringComparison.Ordinal)) return c;
        }
        return null;
    }

    /// <summary>The names from <paramref name="trs"/> up to (not including) <paramref name="target"/> or the root, each + "/", outermost first.</summary>
    public static string GetNodePath(SceneObject? trs, SceneObject? target)
    {
        var names = new List<string>();
        for (var o = trs; o != null && o != target; o = o.Parent) names.Add(o.Name);
        var sb = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--) sb.Append(names[i]).Append('/');
        return sb.ToString();
    }

    // ---- scene objects: transforms (a missing target is ignored; getters answer zero) ----

    private static SceneObject? Obj(Component? c) => Alive.Is(c) ? c!.Owner : null;

    private static SceneObject? Obj(SceneObject? o) => Alive.Is(o) ? o : null;

    public static void SetRotation(SceneObject? go, float x, float y, float z)
    {
        if (Obj(go) is { } o) o.EulerAngles = new Vector3(x, y, z);
    }

    public static void SetRotation(Component? c, float x, float y, float z) => SetRotation(Obj(c), x, y, z);

    public static void SetLocalRotation(SceneObject? go, float x, float y, float z)
    {
        if (Obj(go) is { } o) o.LocalEulerAngles = new Vector3(x, y, z);
    }

    public static void SetLocalRotation(Component? c, float x, float y, float z) => SetLocalRotation(Obj(c), x, y, z);

    public static void SetLocalScale(SceneObject? go, float x, float y, float z)
    {
        if (Obj(go) is { } o) o.LocalScale = new Vector3(x, y, z);
    }

    public static void SetLocalScale(Component? c, float x, float y, float z) => SetLocalScale(Obj(c), x, y, z);

    public static void SetPos(SceneObject? go, Vector3 pos)
    {
        if (Obj(go) is { } o) o.Position = pos;
    }

    public static void SetPos(SceneObject? go, float x, float y, float z) => SetPos(go, new Vector3(x, y, z));
    public static void SetPos(Component? c, Vector3 pos) => SetPos(Obj(c), pos);
    public static void SetPos(Component? c, float x, float y, float z) => SetPos(Obj(c), new Vector3(x, y, z));

    public static void SetLocalPos(SceneObject? go, Vector3 pos)
    {
        if (Obj(go) is { } o) o.LocalPosition = pos;
    }

    public static void SetLocalPos(SceneObject? go, float x, float y, float z) => SetLocalPos(go, new Vector3(x, y, z));
    public static void SetLocalPos(Component? c, Vector3 pos) => SetLocalPos(Obj(c), pos);
    public static void SetLocalPos(Component? c, float x, float y, float z) => SetLocalPos(Obj(c), new Vector3(x, y, z));

    /// <summary>Moves by the offset along the object's own axes (rotation only, as a translation in its own space).</summary>
    public static void SetTrsTranslate(SceneObject? trs, float x, float y, float z)
    {
        if (Obj(trs) is { } o) o.Position += o.TransformDirection(new Vector3(x, y, z));
    }

    public static void GetPos(SceneObject? go, out float x, out float y, out float z)
    {
        Vector3 p = Obj(go)?.Position ?? Vector3.Zero;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void GetPos(Component? c, out float x, out float y, out float z) => GetPos(Obj(c), out x, out y, out z);

    public static void GetLocalPos(SceneObject? go, out float x, out float y, out float z)
    {
        Vector3 p = Obj(go)?.LocalPosition ?? Vector3.Zero;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void GetLocalPos(Component? c, out float x, out float y, out float z) => GetLocalPos(Obj(c), out x, out y, out z);

    public static float GetPosX(SceneObject? go) => Obj(go)?.Position.X ?? 0f;
    public static float GetPosY(SceneObject? go) => Obj(go)?.Position.Y ?? 0f;
    public static float GetPosZ(SceneObject? go) => Obj(go)?.Position.Z ?? 0f;
    public static float GetPosX(Component? c) => GetPosX(Obj(c));
    public static float GetPosY(Component? c) => GetPosY(Obj(c));
    public static float GetPosZ(Component? c) => GetPosZ(Obj(c));
    public static float GetLocalPosX(SceneObject? go) => Obj(go)?.LocalPosition.X ?? 0f;
    public static float GetLocalPosY(SceneObject? go) => Obj(go)?.LocalPosition.Y ?? 0f;
    public static float GetLocalPosZ(SceneObject? go) => Obj(go)?.LocalPosition.Z ?? 0f;
    public static float GetLocalPosX(Component? c) => GetLocalPosX(Obj(c));
    public static float GetLocalPosY(Component? c) => GetLocalPosY(Obj(c));
    public static float GetLocalPosZ(Component? c) => GetLocalPosZ(Obj(c));

    public static void SetPosBy(SceneObject? go, float x, float y, float z)
    {
        if (Obj(go) is { } o) o.Position += new Vector3(x, y, z);
    }

    public static void SetPosBy(Component? c, float x, float y, float z) => SetPosBy(Obj(c), x, y, z);

    public static void SetLocalPosBy(SceneObject? go, float x, float y, float z)
    {
        if (Obj(go) is { } o) o.LocalPosition += new Vector3(x, y, z);
    }

    public static void SetLocalPosBy(Component? c, float x, float y, float z) => SetLocalPosBy(Obj(c), x, y, z);

    // ---- scene objects: show, children, layers ----

    public static void SetGOActive(SceneObject? go, bool flag) => Obj(go)?.SetActive(flag);

    /// <summary>Shows or hides the component's object.</summary>
    public static void SetComActive(Component? com, bool flag) => Obj(com)?.SetActive(flag);

    public static void SetTrsActive(SceneObject? trs, bool flag) => Obj(trs)?.SetActive(flag);

    /// <summary>Destroys every child object (at the end of the frame), last child first.</summary>
    public static void ClearChild(SceneObject? go)
    {
        if (Obj(go) is not { } o) return;
        for (int i = o.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(o.GetChild(i));
    }

    /// <summary>Sets the layer of every descendant (children before their parent) and of the object.</summary>
    public static void RecursiveSetLayer(SceneObject? obj, int layer)
    {
        if (Obj(obj) is not { } o) return;
        foreach (var child in o.Children.ToArray()) RecursiveSetLayer(child, layer);
        o.Layer = layer;
    }

    /// <summary>The same with <paramref name="parent"/>'s layer.</summary>
    public static void RecursiveSetLayer(SceneObject? obj, SceneObject? parent)
    {
        if (Obj(parent) is { } p) RecursiveSetLayer(obj, p.Layer);
    }

    // ---- widgets ----

    public static void SetUILabelColor(Label? label, float r, float g, float b, float a) => SetWidgetColor(label, r, g, b, a);

    public static void SetUISpriteColor(SpriteWidget? sprite, float r, float g, float b, float a) => SetWidgetColor(sprite, r, g, b, a);

    public static void SetTextureColor(TextureWidget? texture, float r, float g, float b, float a) => SetWidgetColor(texture, r, g, b, a);

    /// <summary>Any drawn widget (sprites and textures share this base here).</summary>
    public static void SetUIBasicSpriteColor(Widget? sprite, float r, float g, float b, float a) => SetWidgetColor(sprite, r, g, b, a);

    // A missing widget is ignored, as the other setters do.
    private static void SetWidgetColor(Widget? w, float r, float g, float b, float a)
    {
        if (Alive.Is(w)) w!.Color = new Vector4(r, g, b, a);
    }

    /// <summary>
    /// The screen size in UI-root units: with a UI root, width = ceil(screen width x active height / screen
    /// height) and height = ceil(active height / screen height x screen height); without one the screen size.
    /// </summary>
    public static Vector2 UISize()
    {
        int sw = Runtime.Screen.Width, sh = Runtime.Screen.Height;
        var root = WidgetRoot.Find(World.Current);
        if (root == null || sh <= 0) return new Vector2(sw, sh);
        double active = root.ActiveHeight;
        // Rounded before the ceiling: float noise in "active / sh * sh" would otherwise add a whole unit.
        return new Vector2((int)Math.Ceiling(Math.Round(sw * active / sh, 6)), (int)Math.Ceiling(Math.Round(active / sh * sh, 6)));
    }

    /// <summary>
    /// The panel's final clip region as (x0, y0, x1, y1) relative to its UI root, in the units the clip-area
    /// setters take: offsets are the panel's world position minus the root's, sizes scale by the panel's x scale.
    /// </summary>
    public Vector4 GetClipArea(ClipPanel? m_targetPanel)
    {
        if (!Alive.Is(m_targetPanel)) return Vector4.Zero;
        SceneObject panelObject = m_targetPanel!.Owner;
        Vector4 clip = m_targetPanel.FinalClipRegion;
        var root = WidgetRoot.FindInParents(panelObject);
        Vector3 d = panelObject.Position - (root != null ? root.Owner.Position : Vector3.Zero);
        float s = panelObject.LossyScale.X;
        float x = clip.X, y = clip.Y, w = clip.Z, h = clip.W;
        return new Vector4(d.X + (x - w / 2) * s, d.Y + (y - h / 2) * s, d.X + (x + w / 2) * s, d.Y + (y + h / 2) * s);
    }

    // ---- clip areas of effects inside clipped panels ----

    // Material instances made here, per renderer, so repeated calls do not copy again.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Renderer, Material> _instances = new();

    /// <summary>The renderer's own copy of its material, made on first use (a shared material stays untouched).</summary>
    public static Material? MaterialInstance(Renderer renderer)
    {
        var shared = renderer.Material;
        if (shared == null) return null;
        if (_instances.TryGetValue(renderer, out var mine) && ReferenceEquals(mine, shared)) return mine;
        var copy = new Material(shared);
        renderer.Material = copy;
        _instances.AddOrUpdate(renderer, copy);
        return copy;
    }

    /// <summary>Writes (x, y, z, w) into "_Area" of the material instance of every mesh renderer on active objects at and below <paramref name="go"/>.</summary>
    public static void SetAreaMeshRenderer(SceneObject? go, float x, float y, float z, float w)
    {
        if (!Alive.Is(go)) return;
        foreach (var r in go!.GetComponentsInChildren<MeshRenderer>())
            MaterialInstance(r)?.SetVector("_Area", new Vector4(x, y, z, w));
    }

    public static void SetAreaParticleSystem(SceneObject? go, float x, float y, float z, float w)
    {
        if (!Alive.Is(go)) return;
        foreach (var r in go!.GetComponentsInChildren<ParticleSystemRenderer>())
            MaterialInstance(r)?.SetVector("_Area", new Vector4(x, y, z, w));
    }

    // ---- templates ----

    /// <summary>The object template <paramref name="name"/> from an open asset package, or null.</summary>
    public static Template? LoadAsset(AssetPackage? bundle, string name) =>
        bundle == null || bundle.IsUnloaded || name == null ? null : bundle.LoadAsset<Template>(name);

    /// <summary>The object template <paramref name="name"/> from the built-in resources, or null.</summary>
    public static Template? LoadPrefab(string name) => BuiltInResources.Load<Template>(name);

    // ---- generic helpers for code (not for scripts) ----

    /// <summary>Replaces every component of type T on the object by one new one, which it answers.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (Obj(go) is not { } o) return null;
        foreach (var old in o.GetComponents<T>()) EngineObject.DestroyNow(old);
        return o.AddComponent<T>();
    }

    /// <summary>The component of type T on the object at the path below <paramref name="go"/>, or null.</summary>
    public static T? Get<T>(SceneObject? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Component? go, string subnode) where T : class => Get<T>(Obj(go), subnode);
}
