using System.Numerics;
using Runtime;

namespace Client;

/// <summary>
/// Shows the built-in splash image centred on the screen, scaled to fit, with a line of text under it. It
/// sits on the UI camera's object and draws from that camera's post-render step, so it goes through the same
/// path as every other screen item; headless the items are made and nothing draws them.
/// </summary>
internal sealed class SplashView : Component
{
    /// <summary>Shown under the image: Chinese and English, so a missing CJK font is plain to see.</summary>
    public const string Caption = "正在启动游戏客户端 Starting the game client";

    /// <summary>The built-in resource path of the image.</summary>
    public const string ImagePath = "MAIN/splash";

    public static readonly Color32 Background = new(0x0E, 0x2A, 0x47);
    public static readonly Color32 TextColour = new(0xFA, 0xF6, 0xEC);

    private Camera? _camera;
    private Texture? _image;

    protected override void OnEnable()
    {
        _image ??= BuiltInResources.Load<Texture>(ImagePath);
        if (_image == null) EngineLog.Warning($"splash image \"{ImagePath}\" not found in the built-in resources");
        _camera = GetComponent<Camera>();
        _camera?.AddPostRender(Paint);
    }

    protected override void OnDisable() => _camera?.RemovePostRender(Paint);

    /// <summary>Places image and caption: the image fills at most 60 % of the screen, the text sits below it.</summary>
    internal static (Rect Image, float TextSize, float TextY) Layout(int width, int height, float imageW, float imageH)
    {
        if (imageW <= 0 || imageH <= 0) { imageW = 16; imageH = 9; }
        float scale = MathF.Min(width * 0.6f / imageW, height * 0.6f / imageH);
        float w = imageW * scale, h = imageH * scale;
        float x = (width - w) / 2, y = (height - h) / 2 - height * 0.05f;
        float textSize = MathF.Max(16, MathF.Round(height / 24f));
        return (new Rect(x, y, w, h), textSize, y + h + textSize * 0.8f);
    }

    private void Paint(Camera camera, DrawList list)
    {
        var screen = camera.PixelRect;
        var l = Layout((int)screen.Width, (int)screen.Height, _image?.Width ?? 0, _image?.Height ?? 0);
        if (_image != null)
        {
            var item = new DrawItem { Space = DrawSpace.Screen, Texture = _image, RenderQueue = RenderQueues.Transparent, Source = "splash" };
            item.AddRect(l.Image, Rect.Unit, new Color32(255, 255, 255));
            list.Add(item);
        }
        float textWidth = TextMetrics.Width(Caption, l.TextSize);
        list.AddText(new TextRun(Caption, new Vector2((screen.Width - textWidth) / 2, l.TextY), l.TextSize, TextColour.ToColor()));
    }
}
