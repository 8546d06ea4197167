using Runtime;

/// <summary>
/// The rule of the world's one-instance components that survive scene loads: the first to wake becomes the
/// instance and is kept across loads; a later one (a scene set-up carrying its own) removes itself, the
/// component only, and the first stays in charge.
/// </summary>
internal static class KeptSingleton
{
    /// <summary>True when <paramref name="self"/> is (now) the instance; false when it removed itself.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Component
    {
        if (Alive.Is(instance) && instance != self)
        {
            EngineObject.Destroy(self);
            return false;
        }
        instance = self;
        self.Owner.KeepAcrossLoads();
        return true;
    }

    /// <summary>Forgets the instance when it is <paramref name="self"/>.</summary>
    public static void Release<T>(ref T? instance, T self) where T : Component
    {
        if (instance == self) instance = null;
    }
}
