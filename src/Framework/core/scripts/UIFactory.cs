using System.Numerics;
using Runtime;
using Widgets;

namespace Core.Common
{
    /// <summary>
    /// Builds plain UI pieces for scripts (a panel, labels, buttons) under the UI root, with the sample atlas
    /// for frames and button faces. Screens made from templates of the resource store replace it as they come.
    /// Panels are made inactive, so scripts register their "Start" and "OnEnable" handlers before
    /// <see cref="Show"/>; a panel closes by destroying its own object (<see cref="Close"/>).
    /// </summary>
    public class UIFactory
    {
        private const string AtlasName = "sample_atlas";
        private static SpriteAtlas? _atlas;
        private static string? _atlasRoot;

        /// <summary>The object of the current world's UI root, or null.</summary>
        public static SceneObject? UIRoot() => WidgetRoot.Find(World.Current)?.Owner;

        /// <summary>A panel of the given depth under <paramref name="parent"/> (the UI root when null), inactive, with a frame of the given size.</summary>
        public static LuaPanel? Panel(object? parent, string? name, int depth, int width, int height)
        {
            var p = ObjectOf(parent) ?? UIRoot();
            if (p == null)
            {
                EngineLog.Warning("UIFactory.Panel: no UI root to put the panel under");
                return null;
            }
            var o = Child(name ?? "Panel", p, Vector3.Zero);
            o.SetActive(false);
            o.AddComponent<ClipPanel>().Depth = depth;
            if (Atlas() is { } atlas && width > 0 && height > 0)
            {
                var frame = Child("Frame", o, Vector3.Zero).AddComponent<SpriteWidget>();
                frame.Atlas = atlas;
                frame.SpriteName = "frame";
                frame.Type = SpriteType.Sliced;
                frame.Width = width;
                frame.Height = height;
            }
            return o.AddComponent<LuaPanel>();
        }

        /// <summary>Width of the labels made by <see cref="Label(object?, string?, float, float, int, string?)"/>.</summary>
        public const int LabelWidth = 560;

        /// <summary>Size of the buttons made by <see cref="Button"/>.</summary>
        public static readonly Vector2 ButtonSize = new(200, 64);

        /// <summary>A centred label at (x, y) in the parent's UI units, <see cref="LabelWidth"/> wide.</summary>
        public static Label? Label(object? parent, string? name, float x, float y, int fontSize, string? text) =>
            Label(parent, name, x, y, LabelWidth, fontSize * 2, fontSize, text);

        private static Label? Label(object? parent, string? name, float x, float y, int width, int height, int fontSize, string? text)
        {
            var p = ObjectOf(parent);
            if (p == null) return null;
            var label = Child(name ?? "Label", p, new Vector3(x, y, 0)).AddComponent<Label>();
            label.Width = width;
            label.Height = height;
            label.FontSize = fontSize;
            label.Alignment = TextAlignment.Center;
            label.Depth = 3;
            label.Text = text ?? "";
            return label;
        }

        /// <summary>
        /// A button of <see cref="ButtonSize"/> at (x, y): a face that tints on hover and press, a hit box, a caption label and the script
        /// listener whose handlers ("OnClick", "OnPress", ...) the scripts register.
        /// </summary>
        public static LuaUIEventListener? Button(object? parent, string? name, float x, float y, string? caption)
        {
            int width = (int)ButtonSize.X, height = (int)ButtonSize.Y;
            var p = ObjectOf(parent);
            if (p == null) return null;
            var o = Child(name ?? "Button", p, new Vector3(x, y, 0));
            var face = o.AddComponent<SpriteWidget>();
            face.Atlas = Atlas();
            face.SpriteName = "item";
            face.Type = SpriteType.Sliced;
            face.Width = width;
            face.Height = height;
            face.Depth = 2;
            o.AddComponent<HitBox>();
            o.AddComponent<ButtonTint>();
            Label(o, "Label", 0, 0, width - 16, height - 8, Math.Max(12, height / 2 - 6), caption);
            return o.AddComponent<LuaUIEventListener>();
        }

        /// <summary>A sprite of the sample atlas ("white", "item", "frame", "dot") at (x, y), of the given size.</summary>
        public static SpriteWidget? Sprite(object? parent, string? name, float x, float y, int width, int height, string? spriteName)
        {
            var p = ObjectOf(parent);
            if (p == null) return null;
            var sprite = Child(name ?? "Sprite", p, new Vector3(x, y, 0)).AddComponent<SpriteWidget>();
            sprite.Atlas = Atlas();
            sprite.SpriteName = spriteName;
            sprite.Width = width;
            sprite.Height = height;
            return sprite;
        }

        /// <summary>
        /// A flat effect quad (an engine mesh on the UI layer, not a widget) of the given size and colour at (x, y):
        /// drawn in the UI's order by its render queue and cut only by the clip area a clipper writes into it.
        /// </summary>
        public static MeshRenderer? EffectQuad(object? parent, string? name, float x, float y, float width, float height, Vector4 color)
        {
            var p = ObjectOf(parent);
            if (p == null) return null;
            var o = Child(name ?? "Effect", p, new Vector3(x, y, 0));
            o.Layer = EffectLayer;
            float w = width / 2, h = height / 2;
            var c = new Color(color.X, color.Y, color.Z, color.W).ToColor32();
            var mesh = new Mesh(o.Name)
            {
                Vertices = [new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0)],
                Uvs = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
                Colors = [c, c, c, c],
                Triangles = [0, 1, 2, 0, 2, 3],
            };
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = new Material(EffectShader);
            return renderer;
        }

        /// <summary>The UI layer, where effect clippers look for meshes.</summary>
        public const int EffectLayer = 5;

        private const string EffectShader = "Custom/UI Effect Clip";

        /// <summary>Moves an object (or a component's object) to (x, y) in its parent's UI units.</summary>
        public static void Place(object? target, float x, float y)
        {
            var o = ObjectOf(target);
            if (o != null) o.LocalPosition = new Vector3(x, y, o.LocalPosition.Z);
        }

        /// <summary>Activates the object of a panel (or any component or object).</summary>
        public static void Show(object? target) => ObjectOf(target)?.SetActive(true);

        /// <summary>Destroys the object of a panel (or any component or object) at the end of the frame.</summary>
        public static void Close(object? target)
        {
            var o = ObjectOf(target);
            if (o != null) EngineObject.Destroy(o);
        }

        public static void SetText(Label? label, string? text)
        {
            if (Alive.Is(label)) label!.Text = text ?? "";
        }

        public static string GetText(Label? label) => Alive.Is(label) ? label!.Text ?? "" : "";

        /// <summary>The screen pixel (x, y) of an object's centre as the UI event camera sees it; (0, 0) without one.</summary>
        public static (float X, float Y) ScreenPoint(object? target)
        {
            var o = ObjectOf(target);
            var cam = o == null ? null : EventCamera.FindMain(o.World);
            if (cam == null) return (0, 0);
            var p = cam.WorldToScreenPoint(o!.Position);
            return (p.X, p.Y);
        }

        private static SceneObject? ObjectOf(object? target) => target switch
        {
            SceneObject o when Alive.Is(o) => o,
            Component c when Alive.Is(c) => c.Owner,
            _ => null,
        };

        private static SceneObject Child(string name, SceneObject parent, Vector3 position)
        {
            var o = new SceneObject(name, parent.World);
            o.SetParent(parent, false);
            o.LocalPosition = position;
            return o;
        }

        /// <summary>The sample atlas from "ui/" of the built-in resources, read once per folder; null (logged once) when missing.</summary>
        private static SpriteAtlas? Atlas()
        {
            string root = BuiltInResources.Root;
            if (_atlasRoot == root) return _atlas;
            _atlasRoot = root;
            _atlas = SpriteAtlas.Load(Path.Combine(root, "ui"), AtlasName);
            return _atlas;
        }
    }
}
