using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Runtime;

/// <summary>
/// Converts JSON values of the template and scene forms into field values: numbers, booleans, texts, enums
/// (by name or number), vectors and quaternions as number arrays, colours as arrays or "#RRGGBB[AA]", rectangles
/// as [x, y, w, h], arrays and lists, built-in assets as {"asset": "path"} and plain data objects by field.
/// Object and component references ({"ref": ...}) are handled by the reader, which resolves them last.
/// </summary>
internal static class JsonValues
{
    public static float[]? ToFloats(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        var list = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return null;
            list.Add(x.GetSingle());
        }
        return list.ToArray();
    }

    public static Color? ToColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String) return Color.FromHex(e.GetString()!);
        var f = ToFloats(e);
        if (f == null || f.Length < 3) return null;
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>Converts; <paramref name="ok"/> false when the value does not fit the type.</summary>
    public static object? Convert(JsonElement e, Type type, out bool ok)
    {
        ok = true;
        try
        {
            if (e.ValueKind == JsonValueKind.Null) { ok = !type.IsValueType || Nullable.GetUnderlyingType(type) != null; return null; }
            var under = Nullable.GetUnderlyingType(type);
            if (under != null) type = under;
            if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
            if (type == typeof(bool)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() != 0 : e.GetBoolean();
            if (type == typeof(int)) return e.GetInt32();
            if (type == typeof(long)) return e.GetInt64();
            if (type == typeof(short)) return e.GetInt16();
            if (type == typeof(byte)) return e.GetByte();
            if (type == typeof(uint)) return e.GetUInt32();
            if (type == typeof(float)) return e.GetSingle();
            if (type == typeof(double)) return e.GetDouble();
            if (type.IsEnum)
                return e.ValueKind == JsonValueKind.String
                    ? Enum.Parse(type, e.GetString()!, ignoreCase: true)
                    : Enum.ToObject(type, e.GetInt64());
            if (type == typeof(Vector4) && e.ValueKind == JsonValueKind.String)
            {
                var c = Color.FromHex(e.GetString()!) ?? throw new FormatException("expected a colour");
                return new Vector4(c.R, c.G, c.B, c.A);
            }
            if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect))
            {
                var f = ToFloats(e) ?? throw new FormatException("expected a number array");
                float At(int i) => i < f.Length ? f[i] : 0f;
                if (type == typeof(Vector2)) return new Vector2(At(0), At(1));
                if (type == typeof(Vector3)) return new Vector3(At(0), At(1), At(2));
                if (type == typeof(Vector4)) return new Vector4(At(0), At(1), At(2), At(3));
                if (type == typeof(Rect)) return new Rect(At(0), At(1), At(2), At(3));
                return f.Length == 3 ? MathUtil.FromEulerDegrees(new Vector3(f[0], f[1], f[2])) : new Quaternion(At(0), At(1), At(2), f.Length > 3 ? f[3] : 1f);
            }
            if (type == typeof(Color)) return ToColor(e) ?? throw new FormatException("expected a colour");
            if (type == typeof(Color32)) return (ToColor(e) ?? throw new FormatException("expected a colour")).ToColor32();
            if (typeof(Asset).IsAssignableFrom(type))
            {
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var path) && path.ValueKind == JsonValueKind.String)
                {
                    var a = AssetReader.Lookup(path.GetString()!, type);
                    if (a == null) EngineLog.Warning($"asset '{path.GetString()}' not found for a {type.Name} field");
                    return a;
                }
                throw new FormatException("expected {\"asset\": path}");
            }
            if (AssetWrapperConstructor(type) is { } wrap && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var wrapped)
                && wrapped.ValueKind == JsonValueKind.String)
            {
                var assetType = wrap.GetParameters()[0].ParameterType;
                var a = AssetReader.Lookup(wrapped.GetString()!, assetType);
                if (a == null) EngineLog.Warning($"asset '{wrapped.GetString()}' not found for a {type.Name} field");
                return a == null ? null : wrap.Invoke(new object[] { a });
            }
            if (type.IsArray)
            {
                var et = type.GetElementType()!;
                var items = e.EnumerateArray().Select(x => Convert(x, et, out _)).ToArray();
                var arr = Array.CreateInstance(et, items.Length);
                for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var x in e.EnumerateArray()) list.Add(Convert(x, et, out _));
                return list;
            }
            if (e.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
            {
                var obj = Activator.CreateInstance(type)!;
                var fields = ComponentTypes.StoredFields(type).ToDictionary(f => f.Name, StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    if (!fields.TryGetValue(p.Name, out var fi)) continue;
                    var v = Convert(p.Value, fi.FieldType, out bool fok);
                    if (fok) fi.SetValue(obj, v);
                }
                return obj;
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            ok = false;
            return null;
        }
        ok = false;
        return null;
    }

    /// <summary>The public constructor of a class that wraps one asset (a UI texture around a texture), or null.</summary>
    private static System.Reflection.ConstructorInfo? AssetWrapperConstructor(Type type)
    {
        if (!type.IsClass || typeof(EngineObject).IsAssignableFrom(type)) return null;
        foreach (var ctor in type.GetConstructors())
        {
            var ps = ctor.GetParameters();
            if (ps.Length == 1 && typeof(Asset).IsAssignableFrom(ps[0].ParameterType)) return ctor;
        }
        return null;
    }

    public static string Describe(JsonElement e)
    {
        var t = e.GetRawText();
        return t.Length > 60 ? t[..60] + "..." : t;
    }

    public static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
