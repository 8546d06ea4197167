using System.Numerics;

namespace Widgets.Rendering;

/// <summary>
/// The orthographic UI camera's mapping between world space and screen pixels: the camera at
/// <see cref="CameraPosition"/> sees <see cref="OrthographicSize"/> world units above and below its centre.
/// </summary>
public readonly record struct UiProjection(Vector3 CameraPosition, float OrthographicSize, int ScreenWidth, int ScreenHeight)
{
    public static UiProjection Default => new(Vector3.Zero, 1f, Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenHeight / (2f * OrthographicSize);

    public Matrix4x4 WorldToScreen =>
        Matrix4x4.CreateTranslation(-CameraPosition.X, -CameraPosition.Y, 0)
        * Matrix4x4.CreateScale(PixelsPerUnit, -PixelsPerUnit, 1)
        * Matrix4x4.CreateTranslation(ScreenWidth / 2f, ScreenHeight / 2f, 0);

    public Vector2 ToScreen(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToScreen);
        return new Vector2(p.X, p.Y);
    }

    public Vector3 ToWorld(Vector2 screen) => new(
        CameraPosition.X + (screen.X - ScreenWidth / 2f) / PixelsPerUnit,
        CameraPosition.Y - (screen.Y - ScreenHeight / 2f) / PixelsPerUnit,
        0);
}
