using System.Numerics;

namespace Scripting;

/// <summary>
/// The value types that scripts hold as LuaJIT FFI structs of floats (so that the JIT can keep them in
/// registers): their C layout, field names, the upper-case aliases of those names, the argument counts a
/// script constructor takes with the values that missing components take, and which operators are written
/// in Lua (the others go to the bound C# operators).
/// </summary>
/// <param name="Letter">The letter of the kind in fast-path wrapper shapes.</param>
internal sealed record ValueStruct(Type Type, char Letter, string Name, string[] Fields, string[] Aliases, int[] Arities,
    float[] Defaults, string Operators)
{
    public static readonly ValueStruct[] All =
    [
        new(typeof(Vector2), '2', "vector2", ["x", "y"], ["X", "Y"], [0, 2], [0, 0], "add sub mulk kmul mulv div unm"),
        new(typeof(Vector3), '3', "vector3", ["x", "y", "z"], ["X", "Y", "Z"], [0, 2, 3], [0, 0, 0], "add sub mulk kmul mulv div unm"),
        new(typeof(Vector4), '4', "vector4", ["x", "y", "z", "w"], ["X", "Y", "Z", "W"], [0, 4], [0, 0, 0, 0], "add sub mulk kmul div unm"),
        new(typeof(Quaternion), 'q', "quaternion", ["x", "y", "z", "w"], ["X", "Y", "Z", "W"], [0, 4], [0, 0, 0, 1], ""),
        new(typeof(Runtime.Color), 'c', "color", ["r", "g", "b", "a"], ["R", "G", "B", "A"], [0, 3, 4], [1, 1, 1, 1], "add sub mulk kmul mulv"),
    ];

    public string CName => "binding_" + Name + "_t";

    public int Index
    {
        get
        {
            for (int i = 0; i < All.Length; i++) if (ReferenceEquals(All[i], this)) return i;
            return -1;
        }
    }

    public static ValueStruct? Of(Type t)
    {
        foreach (var v in All) if (v.Type == t) return v;
        return null;
    }

    public static ValueStruct? OfLetter(char c)
    {
        foreach (var v in All) if (v.Letter == c) return v;
        return null;
    }
}
