using System.Runtime.CompilerServices;

namespace Runtime.Raylib.Drawing;

using PixelFormat = Raylib_cs.PixelFormat;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using RL = Raylib_cs.Raylib;
using RTextureFilter = Raylib_cs.TextureFilter;
using RTextureWrap = Raylib_cs.TextureWrap;
using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// GPU copies of the engine's textures. A texture is uploaded on first use and again whenever its pixels
/// change (its version moves on); a render texture gets a GPU target of its size. Copies of destroyed or
/// collected textures are released at <see cref="Sweep"/>.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version = int.MinValue;
        public int Width, Height;
    }

    private readonly ConditionalWeakTable<Texture, Entry> _entries = new();
    private readonly List<(WeakReference<Texture> Owner, Entry Entry)> _all = new();

    /// <summary>The GPU texture for sampling, or null for an empty or destroyed texture.</summary>
    public Texture2D? ForSampling(Texture? texture)
    {
        if (!Alive.Is(texture) || texture!.Width == 0 || texture.Height == 0) return null;
        if (texture is RenderTexture rt) return TargetFor(rt)?.Texture;
        var e = EntryOf(texture);
        if (e.Version != texture.Version || e.Texture.Id == 0)
        {
            if (e.Texture.Id != 0 && (e.Width != texture.Width || e.Height != texture.Height))
            {
                RL.UnloadTexture(e.Texture);
                e.Texture = default;
            }
            Upload(texture, e);
        }
        return e.Texture;
    }

    /// <summary>The GPU target of a render texture, made or remade to its size.</summary>
    public RenderTexture2D? TargetFor(RenderTexture rt)
    {
        if (!Alive.Is(rt) || rt.Width == 0 || rt.Height == 0) return null;
        var e = EntryOf(rt);
        if (!e.IsTarget || e.Width != rt.Width || e.Height != rt.Height)
        {
            Release(e);
            e.Target = RL.LoadRenderTexture(rt.Width, rt.Height);
            e.IsTarget = true;
            e.Width = rt.Width;
            e.Height = rt.Height;
            RL.SetTextureFilter(e.Target.Texture, Filter(rt.Filter));
            // Targets are made repeating; clamped ones must say so, or filtered edges pick up the opposite side.
            RL.SetTextureWrap(e.Target.Texture, Wrap(rt.Wrap));
        }
        return e.Target;
    }

    /// <summary>Copies a render texture's GPU pixels into its CPU pixels (row 0 at the top).</summary>
    public unsafe void ReadBack(RenderTexture rt)
    {
        if (TargetFor(rt) is not RenderTexture2D target) return;
        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // GL targets are stored bottom row first.
            RL.ImageFlipVertical(ref image);
            int bytes = rt.Width * rt.Height * 4;
            if (rt.Pixels.Length >= bytes) new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(rt.Pixels);
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Frees GPU copies of textures that were destroyed or collected.</summary>
    public void Sweep()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (owner, e) = _all[i];
            if (owner.TryGetTarget(out var t) && t.IsAlive) continue;
            Release(e);
            _all.RemoveAt(i);
        }
    }

    private Entry EntryOf(Texture t)
    {
        if (_entries.TryGetValue(t, out var e)) return e;
        e = new Entry();
        _entries.Add(t, e);
        _all.Add((new WeakReference<Texture>(t), e));
        return e;
    }

    private static unsafe void Upload(Texture t, Entry e)
    {
        fixed (byte* p = t.Pixels)
        {
            if (e.Texture.Id == 0)
            {
                var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = RL.LoadTextureFromImage(image);
            }
            else RL.UpdateTexture(e.Texture, p);
        }
        RL.SetTextureFilter(e.Texture, Filter(t.Filter));
        RL.SetTextureWrap(e.Texture, Wrap(t.Wrap));
        e.Version = t.Version;
        e.Width = t.Width;
        e.Height = t.Height;
    }

    private static RTextureWrap Wrap(WrapMode w) => w == WrapMode.Repeat ? RTextureWrap.Repeat : RTextureWrap.Clamp;

    private static RTextureFilter Filter(FilterMode f) => f == FilterMode.Point ? RTextureFilter.Point : RTextureFilter.Bilinear;

    private static void Release(Entry e)
    {
        if (e.IsTarget && e.Target.Id != 0) RL.UnloadRenderTexture(e.Target);
        else if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        e.Target = default;
        e.Texture = default;
        e.IsTarget = false;
        e.Version = int.MinValue;
    }

    public void Dispose()
    {
        foreach (var (_, e) in _all) Release(e);
        _all.Clear();
    }
}
