using System.Numerics;
using Runtime;

namespace Widgets.Samples;

/// <summary>
/// A sample screen for demos and screenshot checks, on a root of manual height 720 (1280×720: UI (0,0) is the
/// screen centre, one UI unit one pixel): a nine-sliced frame of 600×500, a title label in Chinese and English,
/// and a soft-clipped vertical scroll list of ten rows of which about four are visible.
/// </summary>
public sealed class SampleScreen
{
    /// <summary>Clip region of the list in UI units: centre (0, -40), 400×260.</summary>
    public static readonly Vector4 ListClip = new(0, -40, 400, 260);

    public const string Title = "你好，世界 Hello World";

    public required SceneObject Root { get; init; }
    public required ClipPanel Panel { get; init; }
    public required SpriteWidget Frame { get; init; }
    public required Label TitleLabel { get; init; }
    public required ClipPanel ListPanel { get; init; }
    public required ScrollView List { get; init; }
    public required IReadOnlyList<SpriteWidget> Rows { get; init; }

    /// <summary>Loads the sample atlas from "ui/sample_atlas.json" under a content folder; null when missing.</summary>
    public static SpriteAtlas? LoadAtlas(string contentFolder) => SpriteAtlas.Load(Path.Combine(contentFolder, "ui"), "sample_atlas");

    /// <summary>Builds the screen under the UI root object (the object with the <see cref="WidgetRoot"/>).</summary>
    public static SampleScreen Build(SceneObject uiRoot, SpriteAtlas atlas, int rowCount = 10)
    {
        var world = uiRoot.World;
        SceneObject Child(string name, SceneObject parent, Vector3 pos)
        {
            var o = new SceneObject(name, world);
            o.SetParent(parent, false);
            o.LocalPosition = pos;
            return o;
        }

        var root = Child("SampleScreen", uiRoot, Vector3.Zero);
        var panel = root.AddComponent<ClipPanel>();
        panel.Depth = 1;

        var frame = Child("Frame", root, Vector3.Zero).AddComponent<SpriteWidget>();
        frame.Atlas = atlas;
        frame.SpriteName = "frame";
        frame.Type = SpriteType.Sliced;
        frame.Width = 600;
        frame.Height = 500;

        var title = Child("Title", root, new Vector3(0, 190, 0)).AddComponent<Label>();
        title.Width = 560;
        title.Height = 48;
        title.FontSize = 32;
        title.Alignment = TextAlignment.Center;
        title.Depth = 2;
        title.Text = Title;

        var listObj = Child("List", root, Vector3.Zero);
        var list = listObj.AddComponent<ClipPanel>();
        list.Depth = 2;
        list.Clipping = PanelClipping.SoftClip;
        list.BaseClipRegion = ListClip;
        list.ClipSoftness = new Vector2(4, 4);
        var view = listObj.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Vertical;
        view.ContentPivot = Pivot.Top;

        var rows = new List<SpriteWidget>();
        float top = ListClip.Y + ListClip.W / 2 - 35;
        for (int i = 0; i < rowCount; i++)
        {
            var rowObj = Child("Item" + i, listObj, new Vector3(0, top - 70 * i, 0));
            var row = rowObj.AddComponent<SpriteWidget>();
            row.Atlas = atlas;
            row.SpriteName = "item";
            row.Type = SpriteType.Sliced;
            row.Width = 380;
            row.Height = 60;
            row.Depth = 1;
            rowObj.AddComponent<HitBox>();
            rowObj.AddComponent<ScrollDragForwarder>();
            var dot = Child("Dot", rowObj, new Vector3(-160, 0, 0)).AddComponent<SpriteWidget>();
            dot.Atlas = atlas;
            dot.SpriteName = "dot";
            dot.Width = 24;
            dot.Height = 24;
            dot.Depth = 2;
            var text = Child("Label", rowObj, new Vector3(30, 0, 0)).AddComponent<Label>();
            text.Width = 280;
            text.Height = 30;
            text.FontSize = 24;
            text.Depth = 3;
            text.Text = $"条目 {i + 1} Item {i + 1}";
            rows.Add(row);
        }

        return new SampleScreen
        {
            Root = root, Panel = panel, Frame = frame, TitleLabel = title, ListPanel = list, List = view, Rows = rows,
        };
    }
}
