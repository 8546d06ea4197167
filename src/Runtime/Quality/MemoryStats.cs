namespace Runtime;

/// <summary>Memory figures for developer overlays.</summary>
public static class MemoryStats
{
    /// <summary>Where the used heap size comes from; tests put a fixed figure here.</summary>
    public static Func<long> UsedHeapSource { get; set; } = () => GC.GetTotalMemory(false);

    /// <summary>Bytes of managed heap in use.</summary>
    public static long UsedHeapSize => UsedHeapSource();
}
