namespace Scripting;

/// <summary>
/// Whether a C# object handed to or from scripts still lives. Destroyed scene objects reach scripts as nil
/// and reach C# as null. The engine layer's own "is alive" test is plugged in by the host.
/// </summary>
public static class ObjectLiveness
{
    /// <summary>Answers true for an object that was destroyed; null means every object lives.</summary>
    public static Func<object, bool>? IsDestroyed { get; set; }

    public static bool IsDead(object o) => IsDestroyed is { } f && f(o);
}
