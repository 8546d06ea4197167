using System.Numerics;
using Runtime.Raylib.Drawing;
using Runtime.Raylib.Text;

namespace Runtime.Raylib;

using RColor = Raylib_cs.Color;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using Rlgl = Raylib_cs.Rlgl;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>
/// The desktop back end: a window that draws the world once per frame (step 7), with text through the shipped
/// fonts, and plays audio when there is a device. Everything that touches the native library lives in this
/// assembly.
///
/// One frame: the screen is cleared to <see cref="ClearColour"/>; every enabled camera, by depth, draws into its
/// target (the window or its render texture): its clear, the renderers on its culling layers (by render
/// queue, then sorting order, then creation), its draw list, then its post-render hooks' items; last the
/// screen overlays.
/// </summary>
public sealed partial class RaylibBackEnd : IDrawBackEnd, IScreenPainter, IDisposable
{
    private readonly Dictionary<string, Texture2D?> _imageFiles = new(StringComparer.Ordinal);
    private readonly GpuTextures _textures = new();
    private readonly DrawListPainter _painter;
    private readonly RaylibAudio? _audio;
    private readonly HashSet<Type> _effectsNoted = new();
    private bool _inCamera;

    private RaylibBackEnd(RaylibWindow window, FallbackTextPainter text, RaylibAudio? audio)
    {
        Window = window;
        Text = text;
        _painter = new DrawListPainter(_textures, text);
        _audio = audio;
        Screen.Width = window.Width;
        Screen.Height = window.Height;
        Camera.OnDemandRenderer = RenderOnDemand;
        if (audio != null) AudioOutput.Device = audio;
        InstallSeams();
    }

    /// <summary>Hands the engine this window's input and font metrics (where the engine declares them).</summary>
    partial void InstallSeams();

    /// <summary>Gives the engine back its headless input and metrics.</summary>
    partial void RemoveSeams();

    public RaylibWindow Window { get; }

    internal FallbackTextPainter Text { get; }

    /// <summary>Colour the screen is cleared to before the cameras draw.</summary>
    public uint ClearColour { get; set; } = 0x000000FF;

    /// <summary>Drawn after the world, in the order added, in window pixels.</summary>
    public List<Action<IScreenPainter>> Overlays { get; } = new();

    /// <summary>
    /// Opens the window and loads the fonts from "fonts/" under <paramref name="builtInFolder"/>; opens the
    /// audio device when there is one.
    /// </summary>
    public static RaylibBackEnd Open(int width, int height, string title, string builtInFolder)
    {
        var window = RaylibWindow.Open(width, height, title);
        string fonts = Path.Combine(builtInFolder, "fonts");
        var text = FallbackTextPainter.FromFiles(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf"));
        var audio = RaylibAudioDevice.Open() ? new RaylibAudio() : null;
        return new RaylibBackEnd(window, text, audio);
    }

    public void DrawFrame(World world)
    {
        Screen.Width = Window.Width;
        Screen.Height = Window.Height;
        _audio?.Pump();
        Window.BeginFrame();
        Rlgl.DisableBackfaceCulling(); // screen space has y down, so winding flips; draw both faces
        RL.ClearBackground(ToColor(ClearColour));
        foreach (var cam in Camera.AllCameras)
        {
            try { DrawCamera(cam); } catch (Exception e) { EngineLog.Exception(e); }
        }
        foreach (var overlay in Overlays.ToArray())
        {
            try { overlay(this); } catch (Exception e) { EngineLog.Exception(e); }
        }
        Window.EndFrame();
        _textures.Sweep();
    }

    private void RenderOnDemand(Camera cam)
    {
        // Outside the frame there is no screen to draw to; a camera with a target can still render.
        if (!RaylibWindow.IsOpen || _inCamera) return;
        if (cam.TargetTexture == null && !Window.InFrame) return;
        try { DrawCamera(cam); } catch (Exception e) { EngineLog.Exception(e); }
    }

    private void DrawCamera(Camera cam)
    {
        var target = cam.TargetTexture;
        RenderTexture2D? gpuTarget = target != null ? _textures.TargetFor(target) : null;
        if (target != null && gpuTarget == null) return;
        float width = target?.Width ?? Window.Width, height = target?.Height ?? Window.Height;
        var vp = cam.Viewport;
        var pixels = new Rect(vp.X * width, vp.Y * height, vp.Width * width, vp.Height * height);
        if (pixels.Width <= 0 || pixels.Height <= 0) return;

        _inCamera = true;
        Rlgl.DrawRenderBatchActive();
        if (gpuTarget is RenderTexture2D t) RL.BeginTextureMode(t);
        try
        {
            Rlgl.DisableBackfaceCulling();
            Clear(cam, pixels, width, height, toScreen: target == null);
            var toViewport = CameraProjection.WorldToViewport(cam, pixels.Width, pixels.Height);
            DrawRenderers(cam, pixels, toViewport);
            _painter.Draw(cam.DrawList, pixels, toViewport);
            NoteImageEffects(cam);
            var immediate = new DrawList();
            cam.RunPostRender(immediate);
            _painter.Draw(immediate, pixels, toViewport);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            if (gpuTarget != null) RL.EndTextureMode();
            _inCamera = false;
        }
        if (target is RenderTexture rt && rt.ReadBackRequested)
        {
            _textures.ReadBack(rt);
            rt.ReadBackRequested = false;
        }
    }

    private static void Clear(Camera cam, Rect pixels, float width, float height, bool toScreen)
    {
        Color? colour = cam.Clear switch
        {
            ClearMode.SolidColor => cam.BackgroundColor,
            ClearMode.Skybox => cam.GetComponent<Skybox>()?.Material?.Color ?? cam.BackgroundColor,
            _ => null,
        };
        if (colour is not Color c) return;
        var rc = c.ToColor32();
        // The window has no use for transparency: a clear there is opaque.
        var clear = new RColor(rc.R, rc.G, rc.B, toScreen ? (byte)255 : rc.A);
        bool whole = pixels.X <= 0 && pixels.Y <= 0 && pixels.XMax >= width && pixels.YMax >= height;
        if (whole) { RL.ClearBackground(clear); return; }
        Rlgl.DrawRenderBatchActive();
        RL.BeginScissorMode((int)pixels.X, (int)pixels.Y, (int)MathF.Ceiling(pixels.Width), (int)MathF.Ceiling(pixels.Height));
        RL.ClearBackground(clear);
        RL.EndScissorMode();
    }

    private void DrawRenderers(Camera cam, Rect pixels, Matrix4x4 toViewport)
    {
        var seen = Renderer.AllVisible().Where(r => cam.IsVisibleLayer(r.Layer))
            .Select((r, i) => (r, i)).OrderBy(p => p.r.RenderQueue).ThenBy(p => p.r.SortingOrder).ThenBy(p => p.i);
        foreach (var (r, _) in seen)
        {
            r.NotifyWillRender(cam);
            var item = RendererItems.For(r);
            if (item != null) _painter.DrawItem(item, pixels, toViewport);
        }
    }

    private void NoteImageEffects(Camera cam)
    {
        foreach (var c in cam.Owner.Components)
        {
            if (c is IImageEffect && c.IsActiveAndEnabled && _effectsNoted.Add(c.GetType()))
                EngineLog.Warning($"image effect {c.GetType().Name} is not applied by this back end yet");
        }
    }

    // ---- IScreenPainter ----

    public int Width => Window.Width;
    public int Height => Window.Height;

    public void DrawImage(string file, float x, float y, float width, float height)
    {
        if (ImageTexture(file) is not Texture2D t) return;
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(x, y, width, height), Vector2.Zero, 0f, RColor.White);
    }

    public Vector2 ImageSize(string file) => ImageTexture(file) is Texture2D t ? new Vector2(t.Width, t.Height) : Vector2.Zero;

    public void FillRectangle(float x, float y, float width, float height, uint rgba) =>
        RL.DrawRectangleRec(new Rectangle(x, y, width, height), ToColor(rgba));

    public void DrawText(string text, float x, float y, float size, uint rgba) => Text.Draw(text, new Vector2(x, y), size, ToColor(rgba));

    public Vector2 MeasureText(string text, float size) => Text.Measure(text, size);

    private Texture2D? ImageTexture(string file)
    {
        if (_imageFiles.TryGetValue(file, out var cached)) return cached;
        Texture2D? texture = null;
        if (File.Exists(file))
        {
            var t = RL.LoadTexture(file);
            if (RL.IsTextureValid(t))
            {
                RL.SetTextureFilter(t, TextureFilter.Bilinear);
                texture = t;
            }
        }
        if (texture == null) EngineLog.Error($"image \"{file}\" did not load");
        _imageFiles[file] = texture;
        return texture;
    }

    internal static RColor ToColor(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public void Dispose()
    {
        if (!RaylibWindow.IsOpen) return;
        foreach (var t in _imageFiles.Values) if (t is Texture2D tex) RL.UnloadTexture(tex);
        _imageFiles.Clear();
        Text.Dispose();
        _textures.Dispose();
        if (Camera.OnDemandRenderer == RenderOnDemand) Camera.OnDemandRenderer = null;
        RemoveSeams();
        if (_audio != null)
        {
            if (AudioOutput.Device == _audio) AudioOutput.Device = null;
            _audio.Dispose();
        }
        RaylibAudioDevice.Close();
        Window.Dispose();
    }
}
