namespace Scripting;

/// <summary>
/// Whether a C# object handed to or from scripts still lives. Destroyed scene objects reach scripts as nil
/// and reach C# as null. Engine objects use the engine layer's own test; other kinds may add theirs.
/// </summary>
public static class ObjectLiveness
{
    /// <summary>An extra test for objects that are not engine objects: true for a destroyed one.</summary>
    public static Func<object, bool>? IsDestroyed { get; set; }

    public static bool IsDead(object o) => o is Runtime.EngineObject ? !Runtime.Alive.Is(o) : IsDestroyed is { } f && f(o);
}
