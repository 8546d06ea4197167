using System.Numerics;
using Runtime;

namespace Client;

/// <summary>
/// Shows the built-in splash image centred on the screen, scaled to fit, with a line of text under it. It
/// sits on the UI camera's object and puts its items into that camera's own draw list each frame, so it is the
/// UI's background (drawn before the widgets, which the UI camera draws next); headless the items are made and
/// nothing draws them.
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
        if (_camera != null) Paint(_camera);
    }

    protected override void OnLateUpdate()
    {
        if (_camera != null) Paint(_camera); // placed again: the window may have been resized
    }

    protected override void OnDisable() => TakeBack();

    private readonly List<DrawItem> _items = new();

    private void TakeBack()
    {
        if (_camera != null) foreach (var i in _items) _camera.DrawList.Remove(i);
        _items.Clear();
    }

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

    // The items of the last layout: a steady frame puts the same two items back rather than making new ones.
    private DrawItem? _imageItem, _textItem;
    private (float Width, float Height, Texture? Image, int ImageWidth, int ImageHeight) _laidOutFor;

    private void Paint(Camera camera)
    {
        TakeBack();
        var list = camera.DrawList;
        var screen = camera.PixelRect;
        var layoutFor = (screen.Width, screen.Height, _image, _image?.Width ?? 0, _image?.Height ?? 0);
        if (_textItem == null || _laidOutFor != layoutFor)
        {
            _laidOutFor = layoutFor;
            var l = Layout((int)screen.Width, (int)screen.Height, _image?.Width ?? 0, _image?.Height ?? 0);
            _imageItem = null;
            if (_image != null)
            {
                _imageItem = new DrawItem { Space = DrawSpace.Screen, Texture = _image, RenderQueue = RenderQueues.Transparent, Source = "splash" };
                _imageItem.AddRect(l.Image, Rect.Unit, new Color32(255, 255, 255));
            }
            float textWidth = TextMetrics.Width(Caption, l.TextSize);
            _textItem = new DrawItem
            {
                Text = new TextRun(Caption, new Vector2((screen.Width - textWidth) / 2, l.TextY), l.TextSize, TextColour.ToColor()),
                RenderQueue = RenderQueues.Transparent,
            };
        }
        if (_imageItem != null) _items.Add(list.Add(_imageItem));
        _items.Add(list.Add(_textItem));
    }
}
