using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Numerics;
using Core.Utilities;
using Runtime;

/// <summary>
/// The scripts' utility library: conversions, time stamps, digests, the "__" settings keys, paths and
/// script folders, and helpers over scene objects and widgets.
/// </summary>
public class Util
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
