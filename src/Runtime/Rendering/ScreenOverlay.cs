namespace Runtime;

/// <summary>
/// What the back end draws over every camera at the end of its frame, in order: the UI layer installs its
/// frame's draw list here (<see cref="Items"/>), as the back end installs its input and text metrics in
/// <see cref="Input"/> and <see cref="TextMetrics"/>. Unset, nothing is drawn over the cameras.
/// </summary>
public static class ScreenOverlay
{
    public static Func<World, IReadOnlyList<IScreenItem>>? Items { get; set; }

    /// <summary>The world's items for this frame; none when no layer installed any.</summary>
    public static IReadOnlyList<IScreenItem> For(World world) => Items?.Invoke(world) ?? [];
}
