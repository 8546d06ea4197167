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
/// queue, then sorting order, then creation), its draw list, then its post-render hooks' items; then the
/// screen items over all of them (<see cref="ScreenOverlay"/>: the UI's draw list, developer GUI last).
/// </summary>
public sealed partial class RaylibBackEnd : IDrawBackEnd, IDisposable
{
    private readonly GpuTextures _textures = new();
    private readonly DrawListPainter _painter;
    private readonly UiPainter _ui;
    private readonly RaylibAudio? _audio;
    private readonly HashSet<string> _plainBlitsNoted = new();
    private int _nesting;
    private Action? _flushImmediate;
    private bool _toTexture;
    private RenderTexture2D? _outerTarget;
    private World? _world;
    private Camera? _uiCamera;
    private readonly List<RenderTexture> _drawnTargets = new();
    private readonly GpuMeshes _meshes = new();
    private readonly MeshDrawer _meshDrawer;
    private readonly GpuShaders _shaders = new();
    private readonly PassBinder _binder;
    // Reused every frame, so that a steady frame allocates nothing: the cameras and one set of pass buffers per
    // nesting level (a camera rendered from another's hook).
    private readonly List<Camera> _cameras = new();
    private readonly List<CameraPassBuffers> _passBuffers = new();

    private RaylibBackEnd(RaylibWindow window, FallbackTextPainter text, RaylibAudio? audio)
    {
        Window = window;
        Text = text;
        Fonts = new FontPainters(text);
        var binder = _binder = new PassBinder(_shaders, _textures);
        _painter = new DrawListPainter(_textures, Fonts, binder);
        _ui = new UiPainter(_textures, text);
        _meshDrawer = new MeshDrawer(_meshes, _textures, binder);
        _audio = audio;
        Screen.Width = window.Width;
        Screen.Height = window.Height;
        Camera.OnDemandRenderer = RenderOnDemand;
        Graphics.Blitter = Blit;
        if (audio != null) AudioOutput.Device = audio;
        InstallSeams();
    }

    /// <summary>Hands the engine this window's input and font metrics (the UI reads both through the engine).</summary>
    partial void InstallSeams();

    /// <summary>Gives the engine back its headless input and metrics.</summary>
    partial void RemoveSeams();

    public RaylibWindow Window { get; }

    internal FallbackTextPainter Text { get; }

    /// <summary>Painters per font: the shipped pair and one per content font in use.</summary>
    internal FontPainters Fonts { get; }

    /// <summary>Colour the screen is cleared to before the cameras draw.</summary>
    public uint ClearColour { get; set; } = 0x000000FF;

    /// <summary>Mesh draw calls of the last frame drawn (one per native part of a sub-mesh).</summary>
    public int MeshDrawCalls => _meshes.DrawCalls;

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
        Screen.Dpi = 96f * Window.Scale;
        _audio?.Pump();
        _meshes.BeginFrame();
        Window.BeginFrame();
        Rlgl.DisableBackfaceCulling(); // screen space has y down, so winding flips; draw both faces
        RL.ClearBackground(ToColor(ClearColour));
        _drawnTargets.Clear();
        _world = world;
        _uiCamera = ScreenOverlay.CameraFor(world);
        // Drawn through a camera only when that camera draws this frame; else over everything, as before.
        if (_uiCamera != null && !_uiCamera.IsActiveAndEnabled) _uiCamera = null;
        Camera.FindAllCameras(_cameras);
        try
        {
            foreach (var cam in _cameras)
            {
                try { DrawCamera(cam); } catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        finally { _cameras.Clear(); }
        // Read back once every camera has drawn: several cameras may share a target.
        foreach (var rt in _drawnTargets) ReadBackIfRequested(rt);
        if (_uiCamera == null)
        {
            try { _ui.Draw(ScreenOverlay.For(world)); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    public void FinishFrame(World world)
    {
        // The end-of-frame routines' quads cover the whole screen, over every camera and the UI, so that a
        // screenshot (taken as the frame is shown) holds them too.
        if (Window.InFrame && world.EndOfFrameItems.Count > 0)
        {
            var screen = new Rect(0, 0, Window.Width, Window.Height);
            try
            {
                _painter.Draw(world.EndOfFrameItems, screen, Matrix4x4.Identity);
                _painter.LeaveWorld();
                Rlgl.DrawRenderBatchActive();
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        Window.EndFrame();
        _textures.Sweep();
        _meshes.Sweep();
        _shaders.Sweep();
    }

    private void RenderOnDemand(Camera cam)
    {
        // Outside the frame there is no screen to draw to; a camera with a target can still render.
        // A camera may be rendered from another's post-render step (an effect drawing a second camera): one
        // level of nesting is allowed, since the inner camera hands the outer its state back.
        if (!RaylibWindow.IsOpen || _nesting > 1) return;
        if (cam.TargetTexture == null && !Window.InFrame) return;
        try
        {
            _flushImmediate?.Invoke();
            DrawCamera(cam);
            if (cam.TargetTexture is RenderTexture rt) ReadBackIfRequested(rt);
        }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void DrawCamera(Camera cam)
    {
        if (CameraDepthTexture.Wants(cam)) DrawDepthTexture(cam);
        // A camera with picture effects draws into a pooled texture that the effects carry to its target.
        if (_nesting != 0 || !ImageEffectChain.HasAny(cam)) { DrawCameraPass(cam); return; }
        var target = cam.TargetTexture;
        var picture = RenderTexture.GetTemporary(target?.Width ?? Window.Width, target?.Height ?? Window.Height, 24);
        cam.TargetTexture = picture;
        try { DrawCameraPass(cam); }
        finally { cam.TargetTexture = target; }
        try { ImageEffectChain.Run(cam, picture, target); }
        finally { RenderTexture.ReleaseTemporary(picture); }
        if (target != null && !_drawnTargets.Contains(target)) _drawnTargets.Add(target);
    }

    private bool _depthPrepass;

    /// <summary>
    /// The camera's renderers once more, before its colour pass, with the depth shader into its depth texture;
    /// no draw list, UI, post-render hooks or will-render notices in this pass.
    /// </summary>
    private void DrawDepthTexture(Camera cam)
    {
        var rt = CameraDepthTexture.Prepare(cam, cam.TargetTexture?.Width ?? Window.Width, cam.TargetTexture?.Height ?? Window.Height);
        var (target, clear, background, shader, tag) = (cam.TargetTexture, cam.Clear, cam.BackgroundColor, cam.ReplacementShader, cam.ReplacementTag);
        cam.TargetTexture = rt;
        cam.Clear = ClearMode.SolidColor;
        cam.BackgroundColor = new Color(1, 1, 1, 1);
        cam.SetReplacementShader(CameraDepthTexture.Shader, null);
        _depthPrepass = true;
        try { DrawCameraPass(cam); }
        finally
        {
            _depthPrepass = false;
            (cam.TargetTexture, cam.Clear, cam.BackgroundColor) = (target, clear, background);
            cam.SetReplacementShader(shader, tag);
        }
    }

    /// <summary>Copies one picture into another (null: the screen), the whole of each.</summary>
    private void Blit(Graphics.BlitCall call)
    {
        if (!RaylibWindow.IsOpen || _textures.TargetFor(call.Source) is not RenderTexture2D source) return;
        RenderTexture2D? destination = call.Destination != null ? _textures.TargetFor(call.Destination) : null;
        if (call.Destination != null && destination == null) return;
        if (call.Destination == null && !Window.InFrame) return;
        Rlgl.DrawRenderBatchActive();
        if (destination is RenderTexture2D d) RL.BeginTextureMode(d);
        float w = call.Destination?.Width ?? Window.Width, h = call.Destination?.Height ?? Window.Height;
        var tex = source.Texture;
        // The source is the material's "_MainTex"; each pass draws it over the whole destination.
        var material = call.Material;
        material?.SetTexture(Material.MainTextureName, call.Source);
        var shader = material?.Shader;
        if (shader != null && !shader.Passes.Any(p => p.HasProgram) && _plainBlitsNoted.Add(shader.Name))
            EngineLog.Info($"blit through {shader.Name}: the shader has no program, the picture is copied plainly");
        int passCount = shader?.DrawPasses.Count ?? 1;
        for (int pass = 0; pass < passCount; pass++)
        {
            if (call.Pass >= 0 && shader != null && pass != call.Pass) continue;
            // The picture replaces what was there unless the pass blends. Factors first: switching to the custom
            // mode applies the factors set before it, so the other order blended with the previous factors.
            Rlgl.SetBlendFactors(1, 0, 0x8006);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
            PassBinder.Bound? bound = shader != null ? _binder.Begin(material, shader, pass, world: false) : null;
            // Render textures are stored bottom-up: read them flipped.
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
            Rlgl.DrawRenderBatchActive();
            if (bound is { } b) _binder.End(b, _painter);
        }
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        if (destination == null) return;
        RL.EndTextureMode();
        ReadBackIfRequested(call.Destination!);
    }

    private void DrawCameraPass(Camera cam)
    {
        var target = cam.TargetTexture;
        RenderTexture2D? gpuTarget = target != null ? _textures.TargetFor(target) : null;
        if (target != null && gpuTarget == null) return;
        float width = target?.Width ?? Window.Width, height = target?.Height ?? Window.Height;
        var vp = cam.Viewport;
        var pixels = new Rect(vp.X * width, vp.Y * height, vp.Width * width, vp.Height * height);
        if (pixels.Width <= 0 || pixels.Height <= 0) return;

        var buffers = BuffersFor(_nesting);
        var outerWorld = _painter.World;
        bool outerToTexture = _toTexture;
        var outerTarget = _outerTarget;
        _painter.LeaveWorld();
        _nesting++;
        Rlgl.DrawRenderBatchActive();
        if (gpuTarget is RenderTexture2D t) RL.BeginTextureMode(t);
        else if (outerToTexture) RL.EndTextureMode(); // an inner camera drawing to the screen
        _toTexture = gpuTarget != null;
        _outerTarget = gpuTarget;
        try
        {
            Rlgl.DisableBackfaceCulling();
            Clear(cam, pixels, width, height, toScreen: target == null);
            var toViewport = CameraProjection.WorldToViewport(cam, pixels.Width, pixels.Height);
            bool whole = pixels.X <= 0 && pixels.Y <= 0 && pixels.XMax >= width && pixels.YMax >= height;
            Rect? bounds = whole ? null : pixels;
            _painter.World = buffers.View.Set(CameraProjection.View(cam),
                CameraProjection.ViewToClip(cam, pixels.Width / pixels.Height), pixels, (int)width, (int)height);
            // A replacement shader draws every renderer with its passes (a depth-only one lays down depth alone).
            var outerReplacement = _painter.Replacement;
            _painter.Replacement = cam.ReplacementShader is { IsAlive: true } rs ? (rs, cam.ReplacementTag) : null;
            try { DrawRenderers(cam, buffers, pixels, toViewport, bounds, notify: !_depthPrepass); }
            finally { _painter.Replacement = outerReplacement; }
            if (!_depthPrepass)
            {
                _painter.Draw(cam.DrawList, pixels, toViewport, bounds);
                DrawUi(cam);
                var immediate = buffers.Immediate;
                immediate.Clear();
                (buffers.Pixels, buffers.ToViewport, buffers.Bounds) = (pixels, toViewport, bounds);
                // A camera rendered from a hook draws over what the hooks before it drew, so those go first.
                var outerFlush = _flushImmediate;
                _flushImmediate = buffers.Flush;
                try { cam.RunPostRender(immediate); }
                finally { _flushImmediate = outerFlush; }
                buffers.Flush();
            }
        }
        finally
        {
            _painter.LeaveWorld();
            _painter.World = outerWorld;
            if (gpuTarget != null) RL.EndTextureMode();
            _nesting--;
            _toTexture = outerToTexture;
            _outerTarget = outerTarget;
            // Back to the outer camera's target (the end of a texture pass leaves the screen bound).
            if (outerToTexture && outerTarget is RenderTexture2D back) RL.BeginTextureMode(back);
        }
        if (target != null && !_drawnTargets.Contains(target)) _drawnTargets.Add(target);
    }

    /// <summary>The UI's items for this camera: all of them for the UI camera, its share for a camera rendered on demand.</summary>
    private void DrawUi(Camera cam)
    {
        if (_world == null || (_uiCamera == null && cam.IsActiveAndEnabled)) return;
        var items = ScreenOverlay.ForCamera(_world, cam);
        if (items.Count == 0) return;
        _painter.LeaveWorld(); // the screen items need the target's own matrices, not the 3D pass's
        Rlgl.DrawRenderBatchActive();
        _ui.Draw(items);
        Rlgl.DrawRenderBatchActive();
    }

    private void ReadBackIfRequested(RenderTexture rt)
    {
        if (!rt.ReadBackRequested || !rt.IsAlive) return;
        _textures.ReadBack(rt);
        rt.ReadBackRequested = false;
    }

    private static void Clear(Camera cam, Rect pixels, float width, float height, bool toScreen)
    {
        Color? colour = cam.Clear switch
        {
            ClearMode.SolidColor => cam.BackgroundColor,
            ClearMode.Skybox => Skybox.ClearColorOf(cam),
            _ => null,
        };
        bool whole = pixels.X <= 0 && pixels.Y <= 0 && pixels.XMax >= width && pixels.YMax >= height;
        if (colour is not Color c)
        {
            if (cam.Clear == ClearMode.DepthOnly) ClearDepth(pixels, whole);
            return;
        }
        var rc = c.ToColor32();
        // The window has no use for transparency: a clear there is opaque.
        var clear = new RColor(rc.R, rc.G, rc.B, toScreen ? (byte)255 : rc.A);
        if (whole) { RL.ClearBackground(clear); return; }
        Rlgl.DrawRenderBatchActive();
        RL.BeginScissorMode((int)pixels.X, (int)pixels.Y, (int)MathF.Ceiling(pixels.Width), (int)MathF.Ceiling(pixels.Height));
        RL.ClearBackground(clear);
        RL.EndScissorMode();
    }

    /// <summary>Clears only depth (colour writes masked off), so this camera's geometry is not hidden by the last one's.</summary>
    private static void ClearDepth(Rect pixels, bool whole)
    {
        Rlgl.DrawRenderBatchActive();
        if (!whole) RL.BeginScissorMode((int)pixels.X, (int)pixels.Y, (int)MathF.Ceiling(pixels.Width), (int)MathF.Ceiling(pixels.Height));
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        if (!whole) RL.EndScissorMode();
    }

    private CameraPassBuffers BuffersFor(int nesting)
    {
        while (_passBuffers.Count <= nesting) _passBuffers.Add(new CameraPassBuffers(_painter));
        return _passBuffers[nesting];
    }

    private void DrawRenderers(Camera cam, CameraPassBuffers buffers, Rect pixels, Matrix4x4 toViewport, Rect? bounds, bool notify)
    {
        var seen = buffers.SortRenderers(cam);
        try
        {
            foreach (var r in seen)
            {
                if (notify) r.NotifyWillRender(cam);
                if (_meshDrawer.TryDraw(r, _painter)) continue;
                if (RendererItems.For(r, buffers.RendererItem)) _painter.DrawItem(buffers.RendererItem, pixels, toViewport, bounds);
            }
            // Meshes queued from code this frame (afterimages) draw after the renderers, for cameras that see their layer.
            var queued = Graphics.QueuedThisFrame;
            for (int i = 0; i < queued.Count; i++)
                if (cam.IsVisibleLayer(queued[i].Layer)) _meshDrawer.DrawQueued(queued[i], _painter);
            // Projectors draw the receivers this camera saw once more with their material.
            if (_depthPrepass) return;
            var projected = buffers.Projected;
            int count = Projector.ForCamera(cam, seen, projected);
            for (int i = 0; i < count; i++)
            {
                var (projector, receivers) = projected[i];
                // Only where the receivers meet the projector's volume can anything change: the rest is cut by the
                // scissor, which spares filling whole receivers (a floor) again.
                var cut = ScreenRectOf(projector.Footprint(receivers), pixels, toViewport);
                if (cut is { Width: <= 0 } or { Height: <= 0 }) continue;
                if (cut is Rect r)
                {
                    Rlgl.DrawRenderBatchActive();
                    RL.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
                try { _meshDrawer.DrawAllWith(receivers, projector.Material!, _painter); }
                finally { if (cut != null) { Rlgl.DrawRenderBatchActive(); RL.EndScissorMode(); } }
            }
        }
        finally { buffers.ReleaseRenderers(); }
    }

    /// <summary>
    /// The target-pixel rectangle around world points as the camera sees them, cut to its viewport; null (no cut)
    /// when a point lies behind the camera.
    /// </summary>
    private static Rect? ScreenRectOf(List<Vector3> points, Rect viewport, Matrix4x4 toViewport)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            var v = Vector4.Transform(new Vector4(p, 1), toViewport);
            if (v.W <= 1e-5f) return null;
            float x = viewport.X + v.X / v.W, y = viewport.Y + v.Y / v.W;
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        x0 = MathF.Max(MathF.Floor(x0), viewport.X);
        y0 = MathF.Max(MathF.Floor(y0), viewport.Y);
        x1 = MathF.Min(MathF.Ceiling(x1), viewport.XMax);
        y1 = MathF.Min(MathF.Ceiling(y1), viewport.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static RColor ToColor(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public void Dispose()
    {
        if (!RaylibWindow.IsOpen) return;
        Fonts.Dispose();
        Text.Dispose();
        _meshDrawer.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
        _textures.Dispose();
        if (Camera.OnDemandRenderer == RenderOnDemand) Camera.OnDemandRenderer = null;
        if (Graphics.Blitter == Blit) Graphics.Blitter = null;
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
