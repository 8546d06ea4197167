namespace Runtime;

/// <summary>
/// The one liveness test: null and destroyed engine objects are "not alive". Every null-safe operation of
/// the engine (and the script glue, which turns dead objects into nil) asks here.
/// </summary>
public static class Alive
{
    public static bool Is(object? obj) => obj switch
    {
        null => false,
        EngineObject e => !e.IsDestroyed,
        _ => true,
    };

    /// <summary>The object itself when alive, otherwise null; for `?.` chains.</summary>
    public static T? OrNull<T>(T? obj) where T : class => Is(obj) ? obj : null;
}
