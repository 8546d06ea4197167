using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Runtime;

/// <summary>
/// Writes hierarchies in the JSON form that <see cref="TemplateJson"/> reads: for content tools and for
/// saving objects built in code. References inside the written hierarchy are written as paths; references
/// outside it, and assets not loaded from a path, are left out (the reader then keeps the field's default).
/// </summary>
public static class TemplateJsonWriter
{
    public static string Write(SceneObject root) => WriteNode(root, new[] { root }).ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

    /// <summary>A scene file's JSON: {"objects": [...]} for several roots that may refer to each other.</summary>
    public static string WriteScene(IReadOnlyList<SceneObject> roots)
    {
        var arr = new JsonArray();
        foreach (var r in roots) arr.Add(WriteNode(r, roots));
        return new JsonObject { ["objects"] = arr }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject WriteNode(SceneObject o, IReadOnlyList<SceneObject> roots)
    {
        var node = new JsonObject { ["name"] = o.Name };
        if (!o.ActiveSelf) node["active"] = false;
        if (o.Tag != "Untagged") node["tag"] = o.Tag;
        if (o.Layer != 0) node["layer"] = o.Layer;
        if (o.LocalPosition != Vector3.Zero) node["position"] = Floats(o.LocalPosition.X, o.LocalPosition.Y, o.LocalPosition.Z);
        if (o.LocalRotation != Quaternion.Identity) node["rotation"] = Floats(o.LocalRotation.X, o.LocalRotation.Y, o.LocalRotation.Z, o.LocalRotation.W);
        if (o.LocalScale != Vector3.One) node["scale"] = Floats(o.LocalScale.X, o.LocalScale.Y, o.LocalScale.Z);
        var comps = new JsonArray();
        foreach (var c in o.Components)
        {
            if (!c.IsAlive) continue;
            var ce = new JsonObject { ["type"] = c.GetType().Name };
            if (!c.Enabled) ce["enabled"] = false;
            var fields = new JsonObject();
            foreach (var f in ComponentTypes.StoredFields(c.GetType()))
            {
                var v = Value(f.GetValue(c), roots, 0);
                if (v != null) fields[f.Name] = v;
            }
            if (fields.Count > 0) ce["fields"] = fields;
            comps.Add(ce);
        }
        if (comps.Count > 0) node["components"] = comps;
        var children = new JsonArray();
        foreach (var ch in o.Children) if (ch.IsAlive) children.Add(WriteNode(ch, roots));
        if (children.Count > 0) node["children"] = children;
        return node;
    }

    private static JsonArray Floats(params float[] f)
    {
        var a = new JsonArray();
        foreach (var x in f) a.Add(x);
        return a;
    }

    private static bool Inside(SceneObject o, IReadOnlyList<SceneObject> roots) => roots.Contains(o.Root) && o.IsAlive;

    private static JsonNode? Value(object? v, IReadOnlyList<SceneObject> roots, int depth)
    {
        switch (v)
        {
            case null: return null;
            case string s: return s;
            case bool b: return b;
            case int or long or short or byte or uint or float or double: return JsonValue.Create(Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture));
            case Enum e: return e.ToString();
            case Vector2 a: return Floats(a.X, a.Y);
            case Vector3 a: return Floats(a.X, a.Y, a.Z);
            case Vector4 a: return Floats(a.X, a.Y, a.Z, a.W);
            case Quaternion q: return Floats(q.X, q.Y, q.Z, q.W);
            case Color c: return Floats(c.R, c.G, c.B, c.A);
            case Color32 c: var cf = c.ToColor(); return Floats(cf.R, cf.G, cf.B, cf.A);
            case Rect r: return Floats(r.X, r.Y, r.Width, r.Height);
            case SceneObject so: return Inside(so, roots) ? new JsonObject { ["ref"] = so.PathFromRoot } : null;
            case Component comp:
                return comp.IsAlive && Inside(comp.Owner, roots)
                    ? new JsonObject { ["ref"] = comp.Owner.PathFromRoot, ["component"] = comp.GetType().Name }
                    : null;
            case Asset asset: return asset.IsAlive && asset.SourcePath.Length > 0 ? new JsonObject { ["asset"] = asset.SourcePath } : null;
            case Delegate: return null;
        }
        if (depth > 16) return null;
        if (v is IList list)
        {
            var arr = new JsonArray();
            foreach (var item in list) arr.Add(Value(item, roots, depth + 1));
            return arr;
        }
        var type = v.GetType();
        if (!type.IsPrimitive && type.GetConstructor(Type.EmptyTypes) != null && !typeof(EngineObject).IsAssignableFrom(type))
        {
            var obj = new JsonObject();
            foreach (var f in ComponentTypes.StoredFields(type))
            {
                var fv = Value(f.GetValue(v), roots, depth + 1);
                if (fv != null) obj[f.Name] = fv;
            }
            return obj;
        }
        return null;
    }
}
