using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Runtime;

/// <summary>
/// Reads object hierarchies from their JSON form. One object:
/// <code>
/// { "name": "Panel", "active": true, "tag": "Untagged", "layer": 5,
///   "position": [0,0,0], "rotation": [x,y,z,w] or [pitch,yaw,roll], "scale": [1,1,1],
///   "components": [ { "type": "ShortTypeName", "enabled": true,
///                     "fields": { "speed": 2.5, "target": { "ref": "Panel/Button" },
///                                 "button": { "ref": "Panel/Button", "component": "ButtonLike" },
///                                 "icon": { "asset": "Textures/icon" } } } ],
///   (a field stored behind a property may be named like the property: "width" sets "_width")
///   "children": [ ... ] }
/// </code>
/// A reference names an object by its path from a root of the hierarchy being read ("Panel/Button"); a
/// component reference takes the field's type, or "component", on that object. References are resolved after
/// every object exists. Unknown component types and fields, and values that do not fit, are logged and skipped.
/// </summary>
public static class TemplateJson
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>A template from one object's JSON; null (logged) when unreadable.</summary>
    public static Template? ReadTemplate(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            var roots = ReadDetached(new[] { doc.RootElement }, World.Current, name);
            return roots.Count == 1 ? new Template(name, roots[0]) : null;
        }
        catch (JsonException ex)
        {
            EngineLog.Warning($"template '{name}' unreadable: {ex.Message}");
            return null;
        }
    }

    /// <summary>Builds detached hierarchies (not yet in the world) from object nodes, references resolved across all of them.</summary>
    internal static List<SceneObject> ReadDetached(IEnumerable<JsonElement> nodes, World world, string what)
    {
        var roots = new List<SceneObject>();
        foreach (var _ in ReadDetachedSteps(nodes, world, what, roots)) { }
        return roots;
    }

    /// <summary>
    /// The same work one object at a time: each step builds one object (its components and fields) and yields;
    /// the references are resolved after the last object. <paramref name="roots"/> fills as the roots are made.
    /// </summary>
    internal static IEnumerable<int> ReadDetachedSteps(IEnumerable<JsonElement> nodes, World world, string what, List<SceneObject> roots)
    {
        var pending = new List<(Component Target, FieldInfo Field, JsonElement Value)>();
        // Depth first with an explicit stack, so objects and components are made in the same order as a recursive walk.
        var stack = new Stack<(JsonElement Node, SceneObject? Parent)>();
        int built = 0;
        foreach (var node in nodes)
        {
            if (node.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Warning($"{what}: an object entry is not a JSON object");
                continue;
            }
            stack.Push((node, null));
            while (stack.Count > 0)
            {
                var (n, parent) = stack.Pop();
                var o = new SceneObject(Str(n, "name") ?? "Object", world, detached: true);
                if (parent == null) roots.Add(o);
                else parent.AttachDetachedChild(o);
                ReadNode(n, o, pending, what);
                if (n.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                {
                    var list = children.EnumerateArray().Where(ch => ch.ValueKind == JsonValueKind.Object).ToList();
                    for (int i = list.Count - 1; i >= 0; i--) stack.Push((list[i], o));
                }
                yield return ++built;
            }
        }
        foreach (var (target, field, value) in pending)
        {
            var v = ResolveReferences(value, field.FieldType, roots, what, out bool ok);
            if (ok) field.SetValue(target, v);
            else EngineLog.Warning($"{what}: {target.GetType().Name}.{field.Name} reference {JsonValues.Describe(value)} not resolved");
        }
    }

    /// <summary>How many objects <paramref name="nodes"/> hold, children included.</summary>
    internal static int CountObjects(IEnumerable<JsonElement> nodes)
    {
        int n = 0;
        foreach (var node in nodes)
        {
            if (node.ValueKind != JsonValueKind.Object) continue;
            n++;
            if (node.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array) n += CountObjects(ch.EnumerateArray());
        }
        return n;
    }

    private static void ReadNode(JsonElement node, SceneObject o, List<(Component, FieldInfo, JsonElement)> pending, string what)
    {
        if (Str(node, "tag") is { } tag) o.Tag = tag;
        if (node.TryGetProperty("layer", out var layer) && layer.TryGetInt32(out var li) && li is >= 0 and <= 31) o.Layer = li;
        if (Floats(node, "position") is { Length: 3 } p) o.LocalPosition = new Vector3(p[0], p[1], p[2]);
        if (node.TryGetProperty("rotation", out var rot) && JsonValues.Convert(rot, typeof(Quaternion), out bool rok) is Quaternion q && rok) o.LocalRotation = q;
        if (Floats(node, "scale") is { Length: 3 } s) o.LocalScale = new Vector3(s[0], s[1], s[2]);
        if (node.TryGetProperty("active", out var act) && act.ValueKind == JsonValueKind.False) o.SetActive(false);

        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var ce in comps.EnumerateArray())
            {
                string? typeName = Str(ce, "type");
                var type = typeName == null ? null : ComponentTypes.Find(typeName);
                if (type == null)
                {
                    EngineLog.Warning($"{what}: unknown component type '{typeName}' on '{o.Name}'");
                    continue;
                }
                var c = o.AddComponent(type);
                if (ce.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) c.SetEnabledFlag(false);
                if (ce.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                    SetFields(c, fields, pending, what);
            }
        }
    }

    private static void SetFields(Component c, JsonElement fields, List<(Component, FieldInfo, JsonElement)> pending, string what)
    {
        var known = ComponentTypes.StoredFields(c.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            // A stored field behind a property is named by the property: "width" sets "_width".
            var fi = Array.Find(known, f => f.Name == p.Name)
                     ?? Array.Find(known, f => string.Equals(f.Name, p.Name, StringComparison.OrdinalIgnoreCase))
                     ?? Array.Find(known, f => string.Equals(f.Name, "_" + p.Name, StringComparison.OrdinalIgnoreCase));
            if (fi == null)
            {
                EngineLog.Warning($"{what}: {c.GetType().Name} has no stored field '{p.Name}'");
                continue;
            }
            if (IsReferenceType(fi.FieldType))
            {
                pending.Add((c, fi, p.Value.Clone()));
                continue;
            }
            var v = JsonValues.Convert(p.Value, fi.FieldType, out bool ok);
            if (ok) fi.SetValue(c, v);
            else EngineLog.Warning($"{what}: value {JsonValues.Describe(p.Value)} does not fit {c.GetType().Name}.{fi.Name} ({fi.FieldType.Name})");
        }
    }

    private static bool IsReferenceType(Type t)
    {
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return true;
        if (t.IsArray) return IsReferenceType(t.GetElementType()!);
        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceType(t.GetGenericArguments()[0]);
    }

    private static object? ResolveReferences(JsonElement e, Type type, List<SceneObject> roots, string what, out bool ok)
    {
        ok = true;
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (e.ValueKind != JsonValueKind.Array) { ok = false; return null; }
            var et = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = e.EnumerateArray().Select(x => ResolveReferences(x, et, roots, what, out _)).ToList();
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var i in items) list.Add(i);
            return list;
        }
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
        {
            ok = false;
            return null;
        }
        var target = FindByPath(roots, r.GetString()!);
        if (target == null) { ok = false; return null; }
        if (typeof(SceneObject).IsAssignableFrom(type)) return target;
        var named = Str(e, "component");
        var comp = named != null ? target.GetComponent(named) : target.GetComponent(type);
        if (comp == null || !type.IsInstanceOfType(comp)) { ok = false; return null; }
        return comp;
    }

    private static SceneObject? FindByPath(List<SceneObject> roots, string path)
    {
        var trimmed = path.Trim('/');
        int slash = trimmed.IndexOf('/');
        string first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in roots)
        {
            if (root.Name != first) continue;
            var found = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float[]? Floats(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? JsonValues.ToFloats(v) : null;
}
