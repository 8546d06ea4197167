using Core.Utilities;
using Framework.Tests.resources;
using Runtime;
using Widgets;

namespace Framework.Tests.Ui;

/// <summary>Widget atlases by name from the built-in content, read once, names kept inside their folder.</summary>
public class WidgetAtlasTests : IDisposable
{
    private readonly StoreScope _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void AnAtlasIsReadOnceByNameAndANameLeavingTheFolderOpensNothing()
    {
        _s.Write("WidgetAtlas/chat.png", PngWriter.Encode(64, 32, new byte[64 * 32 * 4]));
        _s.Write("WidgetAtlas/chat.json", """{"texture": "chat.png", "sprites": [{"name": "01", "x": 0, "y": 0, "w": 32, "h": 32}]}""");
        _s.Write("outside.json", """{"texture": "chat.png", "sprites": []}""");

        var atlas = Assert.IsType<SpriteAtlas>(Resourcer.GetUIAtlas("WidgetAtlas", "chat"));
        Assert.Equal(["01"], atlas.GetListOfSprites());
        Assert.Same(atlas, Resourcer.GetUIAtlas("WidgetAtlas", "chat"));
        Assert.Null(Resourcer.GetUIAtlas("WidgetAtlas", "../outside"));
        Assert.Null(Resourcer.GetUIAtlas("WidgetAtlas", "missing"));
    }
}
