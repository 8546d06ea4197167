using System.Numerics;

namespace Runtime;

/// <summary>
/// Values every program receives under their names unless the material sets its own (the depth texture of a
/// camera that makes one, for instance). Main thread only.
/// </summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, UniformValue> Values = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, UniformValue> All => Values;

    public static void SetFloat(string name, float value) => Values[name] = UniformValue.Of(value);
    public static void SetColor(string name, Color value) => Values[name] = UniformValue.Of(value);
    public static void SetVector(string name, Vector4 value) => Values[name] = UniformValue.Of(value);
    public static void SetTexture(string name, Texture? value) => Values[name] = UniformValue.Of(value);
    public static void SetMatrix(string name, Matrix4x4 value) => Values[name] = UniformValue.Of(value);

    public static bool TryGet(string name, out UniformValue value) => Values.TryGetValue(name, out value);

    public static void Remove(string name) => Values.Remove(name);

    public static void ResetForTests() => Values.Clear();
}
