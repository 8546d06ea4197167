namespace Runtime;

/// <summary>
/// What the back end draws of the screen items, in order: the UI layer installs its frame's draw list here
/// (<see cref="Items"/>), as the back end installs its input and text metrics in <see cref="Input"/> and
/// <see cref="TextMetrics"/>. The UI draws through its camera (<see cref="DrawingCamera"/>): when that camera
/// draws to the screen, the items follow its own draw list and come before its post-render hooks, so effects
/// of that camera draw over the UI; without one they are drawn over every camera at the end of the frame.
/// Another camera rendered with <see cref="Camera.Render"/> draws the items the UI layer hands for it
/// (<see cref="CameraItems"/>: the widgets inside its clip range). Unset, nothing is drawn.
/// </summary>
public static class ScreenOverlay
{
    public static Func<World, IReadOnlyList<IScreenItem>>? Items { get; set; }

    /// <summary>The camera the UI draws through, or null (drawn over all cameras).</summary>
    public static Func<World, Camera?>? DrawingCamera { get; set; }

    /// <summary>What the drawing camera draws of the items (those inside its near and far planes); all of them by default.</summary>
    public static Func<World, Camera, IReadOnlyList<IScreenItem>>? DrawingCameraItems { get; set; }

    /// <summary>The items a camera other than the drawing camera draws again; none by default.</summary>
    public static Func<World, Camera, IReadOnlyList<IScreenItem>>? CameraItems { get; set; }

    /// <summary>The world's items for this frame; none when no layer installed any.</summary>
    public static IReadOnlyList<IScreenItem> For(World world) => Items?.Invoke(world) ?? [];

    /// <summary>The UI's drawing camera when it draws to the screen; null when the items go over everything.</summary>
    public static Camera? CameraFor(World world)
    {
        var cam = DrawingCamera?.Invoke(world);
        return cam != null && cam.IsAlive && cam.TargetTexture == null ? cam : null;
    }

    /// <summary>What a camera draws of the UI: everything for the drawing camera, its own share for another.</summary>
    public static IReadOnlyList<IScreenItem> ForCamera(World world, Camera camera) =>
        camera == CameraFor(world)
            ? DrawingCameraItems?.Invoke(world, camera) ?? For(world)
            : CameraItems?.Invoke(world, camera) ?? [];
}
