using System.Numerics;
using Runtime;
using Scripting;
using Widgets;

namespace Bindings
{
    /// <summary>
    /// The toolkit members that lists and script-built screens use, under their C# names in <c>Widgets.*</c>:
    /// panel clipping and order, scroll view movement, and the widget, label, sprite and texture basics.
    /// <c>MoveRelative</c> keeps the signs of <see cref="ClipPanel.MoveRelative"/>.
    /// </summary>
    internal sealed class WidgetsBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Enum<PanelClipping>("Widgets.PanelClipping");
            b.Enum<ScrollMovement>("Widgets.ScrollMovement");
            b.Enum<Pivot>("Widgets.Pivot");
            b.Enum<LabelOverflow>("Widgets.LabelOverflow");
            b.Enum<ArtNumType>("Widgets.ArtNumType");
            b.Enum<SpriteType>("Widgets.SpriteType");
            b.Enum<PolygonType>("Widgets.PolygonType");
            b.Class<Widgets.Text.LocaleTable>("Widgets.LocaleTable")
                .Static("Load", (string? text) => Widgets.Text.LocaleTable.Load(text ?? ""))
                .Static("Set", (string? key, string? value) => { if (key != null) Widgets.Text.LocaleTable.Set(key, value ?? ""); })
                .Static("Get", (string? key) => key == null ? "" : Widgets.Text.LocaleTable.Get(key))
                .Static("Exists", (string? key) => key != null && Widgets.Text.LocaleTable.Exists(key));
            b.Class<ClipPanel>("Widgets.ClipPanel")
                .Property("Clipping", p => p.Clipping, (p, v) => p.Clipping = v)
                .Property("BaseClipRegion", p => p.BaseClipRegion, (p, v) => p.BaseClipRegion = v)
                .Property("ClipOffset", p => p.ClipOffset, (p, v) => p.ClipOffset = v)
                .Property("ClipSoftness", p => p.ClipSoftness, (p, v) => p.ClipSoftness = v)
                .Property("FinalClipRegion", p => p.FinalClipRegion)
                .Method("GetViewSize", p => p.GetViewSize())
                .Method("MoveRelative", (ClipPanel p, Vector3 d) => p.MoveRelative(d))
                .Property("Depth", p => p.Depth, (p, v) => p.Depth = v)
                .Property("SortingOrder", p => p.SortingOrder, (p, v) => p.SortingOrder = v)
                .Property("StartingRenderQueue", p => p.StartingRenderQueue, (p, v) => p.StartingRenderQueue = v);
            b.Class<ScrollView>("Widgets.ScrollView")
                .Property("Movement", s => s.Movement, (s, v) => s.Movement = v)
                .Property("ContentPivot", s => s.ContentPivot, (s, v) => s.ContentPivot = v)
                .Property("RestrictWithinPanel", s => s.RestrictWithinPanel, (s, v) => s.RestrictWithinPanel = v)
                .Method("ResetPosition", s => s.ResetPosition())
                .Method("MoveRelative", (ScrollView s, Vector3 d) => s.MoveRelative(d));
            b.Class<Widget>("Widgets.Widget")
                .Property("Width", w => w.Width, (w, v) => w.Width = v)
                .Property("Height", w => w.Height, (w, v) => w.Height = v)
                .Property("Depth", w => w.Depth, (w, v) => w.Depth = v)
                .Property("Color", w => w.Color, (w, v) => w.Color = v)
                .Property("Alpha", w => w.Alpha, (w, v) => w.Alpha = v)
                .Property("Pivot", w => w.Pivot, (w, v) => w.Pivot = v);
            b.Class<Label>("Widgets.Label")
                .Property("Text", l => l.Text, (l, v) => l.Text = v ?? "")
                .Property("FontName", l => l.FontName, (l, v) => l.FontName = v)
                .Property("FontSize", l => l.FontSize, (l, v) => l.FontSize = v)
                .Property("Overflow", l => l.Overflow, (l, v) => l.Overflow = v)
                .Property("UseEllipsis", l => l.UseEllipsis, (l, v) => l.UseEllipsis = v)
                .Property("artNumType", l => (int)l.ArtNumType, (l, v) => l.ArtNumType = (ArtNumType)v)
                .Property("asciiText", l => l.AsciiText, (l, v) => l.AsciiText = v ?? "")
                .Property("textIsOverwrited", l => l.TextIsOverwrited, (l, v) => l.TextIsOverwrited = v)
                .Method("ConvertText", (Label l, string? v, bool change) => l.ConvertText(v, change))
                .Method("GetTextSize", (Label l, string? t, bool update) => l.GetTextSize(t, update));
            b.Class<SpriteWidget>("Widgets.SpriteWidget")
                .Property("Atlas", s => s.Atlas, (s, v) => s.Atlas = v)
                .Property("SpriteName", s => s.SpriteName, (s, v) => s.SpriteName = v)
                .Property("Type", s => s.Type, (s, v) => s.Type = v)
                .Property("mPolygonType", s => s.PolygonType, (s, v) => s.PolygonType = v)
                .Property("mSlicedVector", s => s.SlicedVector, (s, v) => s.SlicedVector = v)
                .Property("slicedVector", s => s.SlicedVector, (s, v) => s.SlicedVector = v)
                // Write-only for the scripts: reading answers nothing.
                .Property<Vector2[]?>("ClipNodes", s => null, (s, v) => s.ClipNodes = v)
                .Method("MakePixelPerfect", s => s.MakePixelPerfect());
            // Script-built atlases: a texture and the rectangles of its sprites (pixels, from the top-left).
            b.Class<SpriteAtlas>("Widgets.SpriteAtlas")
                .Ctor((string name, UiTexture texture) => new SpriteAtlas(name, texture))
                .Property("Name", a => a.Name)
                .Method("Add", (SpriteAtlas a, string name, int x, int y, int w, int h) =>
                    a.Add(new SpriteData { Name = name ?? "", X = x, Y = y, Width = Math.Max(0, w), Height = Math.Max(0, h) }))
                .Method("HasSprite", (SpriteAtlas a, string? name) => a.GetSprite(name) != null);
            b.Class<HitBox>("Widgets.HitBox")
                .Property("Center", h => h.Center, (h, v) => h.Center = v)
                .Property("Size", h => h.Size, (h, v) => h.Size = v);
            b.Class<ScrollDragForwarder>("Widgets.ScrollDragForwarder")
                .Property("ScrollView", f => f.ScrollView, (f, v) => f.ScrollView = v);
            b.Enum<GridArrangement>("Widgets.GridArrangement");
            b.Class<CellGrid>("Widgets.CellGrid")
                .Property("Arrangement", g => g.Arrangement, (g, v) => g.Arrangement = v)
                .Property("CellWidth", g => g.CellWidth, (g, v) => g.CellWidth = v)
                .Property("CellHeight", g => g.CellHeight, (g, v) => g.CellHeight = v)
                .Property("MaxPerLine", g => g.MaxPerLine, (g, v) => g.MaxPerLine = v)
                .Property("Pivot", g => g.Pivot, (g, v) => g.Pivot = v)
                .Method("Reposition", g => g.Reposition());
            b.Class<UiTexture>("Widgets.UiTexture")
                .Ctor((Texture t) => new UiTexture(t))
                .Property("Width", t => t.Width)
                .Property("Height", t => t.Height);
            b.Class<TextureWidget>("Widgets.TextureWidget")
                // Takes the engine texture that UIUtil.GetTexture answers as well as a toolkit texture.
                .Property<object?>("Texture", t => t.Texture, (t, v) => t.Texture = v switch
                {
                    UiTexture u => u,
                    Texture e => UiTexture.Of(e),
                    _ => null,
                })
                .Property("texturePath", t => t.TexturePath, (t, v) => t.TexturePath = v)
                .Property("loaded", t => t.Loaded)
                .Method("Start", t => t.LoadTexture())
                .Method("OnDestroy", t => t.ReleaseTexture())
                .Property("UvRect", t => t.UvRect, (t, v) => t.UvRect = v);
            b.Class<EventCamera>("Widgets.EventCamera")
                .Property("EventReceiverMask", c => c.EventReceiverMask, (c, v) => c.EventReceiverMask = v)
                .Property("PickWithinClipPlanes", c => c.PickWithinClipPlanes, (c, v) => c.PickWithinClipPlanes = v);
        }
    }
}
