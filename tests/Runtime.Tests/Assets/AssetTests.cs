using System.Text;
using Runtime;

namespace Runtime.Tests.Assets;

public class AssetTests
{
    public AssetTests() => World.StartFresh();

    internal static byte[] Png(int w, int h, Func<int, int, Color32> pixel)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, pixel(x, y));
        return PngWriter.Encode(t);
    }

    internal static byte[] Wav(int channels, int rate, int bits, int frames)
    {
        int data = frames * channels * bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + data); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(rate); w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void PngRoundTripsThroughTheDecoderWithRowZeroAtTheTop()
    {
        var bytes = Png(3, 2, (x, y) => new Color32((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x)));
        var t = Texture.Decode(bytes, "img")!;
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(new Color32(200, 200, 7, 253), t.GetPixel32(2, 1));
        Assert.Equal(new Color32(0, 0, 7, 255), t.GetPixel32(0, 0));
        int v = t.Version;
        t.SetPixel(0, 0, Color.Red);
        t.Apply();
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixels32()[0]);
        Assert.True(t.Version > v);
    }

    [Fact]
    public void UndecodableImageBytesAreRefusedAndLeaveTheTextureAlone()
    {
        Assert.Null(Texture.Decode([1, 2, 3]));
        Assert.Null(Texture.Decode([]));
        var t = new Texture(2, 2);
        Assert.False(t.LoadImage(Encoding.ASCII.GetBytes("not an image at all")));
        Assert.Equal(2, t.Width);
    }

    [Fact]
    public void WavAndOggHeadersGiveTheClipTiming()
    {
        var clip = AudioClip.FromFile("beep", Wav(2, 22050, 16, 11025))!;
        Assert.Equal((2, 22050, "wav"), (clip.Channels, clip.Frequency, clip.Format));
        Assert.Equal(0.5f, clip.Length, 4);
        Assert.Null(AudioClip.FromFile("junk", Encoding.ASCII.GetBytes("RIFF....WAVEjunk")));
    }

    [Fact]
    public void TextAssetDropsTheByteOrderMark()
    {
        var t = new TextAsset("t", new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
        Assert.Equal("hi", t.Text);
        Assert.Equal(5, t.Bytes.Length);
    }

    [Fact]
    public void MaterialParametersAndQueue()
    {
        var shader = Shader.Find("Custom/Thing");
        Assert.Same(shader, Shader.Find("Custom/Thing"));
        var m = new Material(shader);
        Assert.Equal(RenderQueues.Geometry, m.RenderQueue);
        Assert.Equal(Color.White, m.Color);
        m.SetFloat("_Area", 0.5f);
        m.SetColor("_TintColor", Color.Red);
        m.RenderQueue = 3100;
        var copy = new Material(m);
        copy.SetFloat("_Area", 1f);
        Assert.Equal(0.5f, m.GetFloat("_Area"));
        Assert.Equal((3100, true, false), (copy.RenderQueue, copy.HasProperty("_TintColor"), copy.HasProperty("_Nope")));
        var tex = new Texture(1, 1);
        m.MainTexture = tex;
        EngineObject.DestroyNow(tex);
        Assert.Null(m.MainTexture); // a destroyed texture reads as none
    }

    [Fact]
    public void TemporaryRenderTexturesAreReused()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(64, 32);
        var c = RenderTexture.GetTemporary(64, 32);
        Assert.Same(a, b);
        Assert.NotSame(b, c);
    }
}
