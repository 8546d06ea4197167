using System.Numerics;
using Core;
using Core.Common;
using Runtime;
using Widgets;
using Widgets.Tweening;
using Widgets.Text;

namespace Core.Utilities
{
    /// <summary>
    /// Helpers through which scripts (and a few framework classes) work on UI objects: child lookup, components
    /// by short type name, UI instances and textures from the resource store, effect render order, particle
    /// effects, material values and point conversions. It has no instance state; scripts may still construct it.
    /// </summary>
    public sealed class UIUtil
    {
        private const string TransformName = "SceneObject";

        /// <summary>Short class name -> component type, for the lookups by short name. Our scene objects are their
        /// own transforms: "SceneObject" answers the object itself.</summary>
        private static readonly Dictionary<string, Type> _crossType = MakeCrossType();

        /// <summary>Which path served a texture name (the plain or the localised one), so it is released there.</summary>
        private static readonly Dictionary<string, string> _textureServedBy = new();

        private static Dictionary<string, Type> MakeCrossType()
        {
            var types = new[]
            {
                // widget toolkit
                typeof(Label), typeof(SpriteWidget), typeof(Button), typeof(Toggle), typeof(TextureWidget), typeof(TextInput),
                typeof(ScrollView), typeof(Slider), typeof(ScrollBar), typeof(PlayTweenTrigger), typeof(CellTable),
                typeof(ScrollDragForwarder), typeof(TextList), typeof(ScaleTween),
                // the engine's screen UI
                typeof(ScreenUiText), typeof(ScreenUiImage), typeof(ScreenUiButton),
                // engine components
                typeof(BoxCollider), typeof(Animator), typeof(AudioSource), typeof(MeshRenderer), typeof(MeshFilter),
                // this system
                typeof(LuaUIEventListener), typeof(SymbolLabel), typeof(RichTextParams), typeof(UILocalize),
                typeof(EffectUIDepth), typeof(EffectUIDepthAnchor), typeof(ParticleSystemClipper), typeof(ParticleSystemClipperAdd),
                typeof(ParticleSystemClipperTwo), typeof(ScaleTexcoord), typeof(Avtar),
                typeof(AsynPhalanx), typeof(AsynPhalanxItem), typeof(LuaAsynPhalanx), typeof(LuaPhalanxItem),
                typeof(MyUICenterOnChild), typeof(ChangeWithMouse), typeof(SpinWithMouseTwo), typeof(FollowCamera),
                typeof(BottleSet), typeof(CircleMaskSprite), typeof(UISpriteTexcoordRate), typeof(UIDragDropListener), typeof(UIBlurMBCreate), typeof(UITexturePixelOp),
                typeof(UIOnclickSound), typeof(UISpriteEffect), typeof(ShowFPS), typeof(SystemQualitySeting),
            };
            var map = new Dictionary<string, Type>();
            foreach (var t in types) map[t.Name] = t;
            return map;
        }

        /// <summary>The short names the table knows.</summary>
        public static IReadOnlyCollection<string> TypeNames => _crossType.Keys;

        // ---- child lookup ----

        /// <summary>The descendant at a name or a slash-separated path of direct children; null when missing.</summary>
        public static SceneObject? GetChildByName(object? parent, string? name)
        {
            var o = ObjectOf(parent);
            return o == null || name == null ? null : o.Find(name);
        }

        public static Component? GetChildByName(object? parent, string? typeName, string? name) =>
            ComponentByName(GetChildByName(parent, name), typeName);

        public static Component? GetChildByName(object? parent, string? typeName, string? name, bool deep)
        {
            if (!deep) return GetChildByName(parent, typeName, name);
            foreach (var c in GetComponentsInChildren(parent, typeName))
                if (c.Owner.Name == name) return c;
            return null;
        }

        public static SceneObject? GetChildGameObjectByName(object? parent, string? name) => GetChildByName(parent, name);

        public static SceneObject? GetChildGameObjectByName(object? parent, string? typeName, string? name)
        {
            // On an object the type name plays no part; on a component the child must carry the type.
            if (parent is SceneObject) return GetChildByName(parent, name);
            var c = GetChildByName(parent, typeName, name);
            return c?.Owner;
        }

        public static Component?[]? GetChildrenByName(object? parent, string? typeName, string? prefix, int minIndex, int maxIndex) =>
            GetChildrenByName(parent, typeName, prefix, minIndex, maxIndex, false);

        public static Component?[]? GetChildrenByName(object? parent, string? typeName, string? prefix, int minIndex, int maxIndex, bool deep)
        {
            if (maxIndex < minIndex)
            {
                Logger.LogError("[UIUtil - GetChildrenByName] minIndex is upper than maxIndex.");
                return null;
            }
            var names = new string[maxIndex - minIndex + 1];
            for (int i = minIndex; i <= maxIndex; i++) names[i - minIndex] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return GetChildrenByName(parent, typeName, deep, names);
        }

        public static Component?[] GetChildrenByName(object? parent, string? typeName, string?[]? names) =>
            GetChildrenByName(parent, typeName, false, names);

        public static Component?[] GetChildrenByName(object? parent, string? typeName, bool deep, string?[]? names)
        {
            names ??= Array.Empty<string?>();
            if (!deep) return names.Select(n => GetChildByName(parent, typeName, n)).ToArray();
            var wanted = names.Where(n => n != null).ToHashSet();
            return GetComponentsInChildren(parent, typeName).Where(c => wanted.Contains(c.Owner.Name)).ToArray<Component?>();
        }

        public static Component? GetChildInComponents(Component?[]? components, string? name)
        {
            if (components == null) return null;
            foreach (var c in components)
                if (Alive.Is(c) && c!.Owner.Name == name) return c;
            return null;
        }

        public static void AddChild(SceneObject? parent, SceneObject? child) => AddChild(parent, child, 0, 0, 0);

        public static void AddChild(SceneObject? parent, SceneObject? child, int x, int y, int z)
        {
            if (!Alive.Is(child)) return;
            child!.SetParent(Alive.OrNull(parent), false);
            child.SetLocalTransform(new Vector3(x, y, z), Quaternion.Identity, Vector3.One);
        }

        public static void RemoveAllChildren(SceneObject? transform)
        {
            if (!Alive.Is(transform)) return;
            for (int i = transform!.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(transform.GetChild(i));
        }

        public static void SetChildObjectVisible(SceneObject? transform, string? tag, int state)
        {
            if (!Alive.Is(transform)) return;
            foreach (var child in transform!.Children.ToArray())
            {
                if (child.Tag == tag) child.SetActive(state == 1);
                else if (child.ChildCount > 0) SetChildObjectVisible(child, tag, state);
            }
        }

        // ---- components by short type name ----

        public static object? GetComponent(object? target, string? typeName)
        {
            var o = ObjectOf(target);
            if (o == null || typeName == null) return null;
            if (typeName == TransformName) return o;
            return ComponentByName(o, typeName) ?? AddComponent(o, typeName);
        }

        public static object? AddComponent(SceneObject? target, string? typeName)
        {
            if (!Alive.Is(target) || typeName == null) return null;
            if (typeName == TransformName) return target;
            var existing = ComponentByName(target, typeName);
            if (existing != null) return existing;
            return _crossType.TryGetValue(typeName, out var t) ? target!.AddComponent(t) : null;
        }

        /// <summary>Adds a row when the short name is new and the full name is a component type.</summary>
        public static void AddComponentTypeName(string? shortName, string? fullTypeName)
        {
            if (shortName == null || fullTypeName == null || _crossType.ContainsKey(shortName)) return;
            var t = ComponentTypes.Find(fullTypeName) ?? FindType(fullTypeName);
            if (t != null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) _crossType[shortName] = t;
        }

        public static Component[] GetComponents(object? target, string? typeName)
        {
            var o = ObjectOf(target);
            if (o == null || typeName == null) return Array.Empty<Component>();
            return o.Components.Where(c => Alive.Is(c) && Matches(c, typeName)).ToArray();
        }

        public static Component[] GetComponentsInChildren(object? target, string? typeName)
        {
            var o = ObjectOf(target);
            if (o == null || typeName == null) return Array.Empty<Component>();
            return o.GetComponentsInChildren<Component>(includeInactive: true).Where(c => Matches(c, typeName)).ToArray();
        }

        public static void ModifyUIWidgetsDepth(Component?[]? components, int offset)
        {
            if (components == null) return;
            foreach (var c in components)
                if (c is Widget w && Alive.Is(w)) w.Depth += offset;
        }

        // ---- UI instances and textures ----

        public static SceneObject? GetUIGameObject(string? name) => GetUIGameObject(name, null);

        public static SceneObject? GetUIGameObject(string? name, SceneObject? parent) =>
            name == null ? null : Resourcer.Get("GUI", name, parent ?? Scene.instance?.uiLayer2D);

        public static LuaPanel? GetUI(string? name)
        {
            var go = GetUIGameObject(name);
            if (go == null) return null;
            return go.GetComponent<LuaPanel>() ?? go.AddComponent<LuaPanel>();
        }

        public static void RecycleUI(SceneObject? go)
        {
            if (!Alive.Is(go)) return;
            var panel = go!.GetComponent<LuaPanel>();
            panel?.OnRecycle();
            Resourcer.RecycleDelay(go, 0.2f, panel is { canPool: true });
        }

        public static Texture? GetTexture(string? name)
        {
            if (name == null) return null;
            if (Resourcer.GetTexture("Texture", name) is { } plain and not RenderTexture)
            {
                _textureServedBy[name] = "Texture";
                return plain;
            }
            var os = GetTexture_OS(name);
            if (os != null) _textureServedBy[name] = LocalisedTextureType;
            return os;
        }

        /// <summary>
        /// Lets the toolkit reach what lives in this layer: textured widgets load and release their textures by
        /// name through <see cref="GetTexture"/> and <see cref="RecycleTexture(string?, int)"/>.
        /// </summary>
        public static void InstallWidgetHooks()
        {
            TextureWidget.LoadTextureByPath = GetTexture;
            TextureWidget.ReleaseTextureByPath = RecycleTexture;
            // The art-number font is optional content: without it such labels draw with the text fonts.
            string fonts = Path.Combine(BuiltInResources.Root, "fonts");
            if (BitmapFont.Find(Label.ArtNumFontName) == null && File.Exists(Path.Combine(fonts, Label.ArtNumFontName + ".json"))
                && BitmapFont.Load(fonts, Label.ArtNumFontName) is { } artNumbers)
                BitmapFont.Register(artNumbers);
            // Until the shader table is loaded nothing can be said about a name.
            UiShaders.Exists = name => Resourcer.shaderDict == null || Resourcer.shaderDict.ContainsKey(name) || Resourcer.GetShader(name) != null;
            UiShaders.ReportMissing = name => Logger.LogError("shader not found: " + name);
        }

        /// <summary>The localisation file name in the configuration texts.</summary>
        public const string LocalizationText = "Localization";

        /// <summary>
        /// Fills the toolkit's localisation table from the built-in content ("CONFIG/Localization"); nothing, and
        /// no request, when the file is not there. Content that comes with updates is loaded by the scripts
        /// (<c>Widgets.LocaleTable.Load</c>).
        /// </summary>
        public static void LoadLocaleTable()
        {
            string path = Core.Config.ResConfig.CONFIG + "/" + LocalizationText;
            if (!BuiltInResources.Exists(path)) return;
            if (Resourcer.GetText(Core.Config.ResConfig.CONFIG, LocalizationText) is { } text) LocaleTable.Load(text);
        }

        public static Texture? GetTexture_OS(string? name) =>
            name != null && Resourcer.GetTexture_OS("Texture", name) is { } t and not RenderTexture ? t : null;

        public static void RecycleTexture(string? name) => RecycleTexture(name, 1);

        /// <summary>Releases through the path that served the name: a localised texture is released there, and the
        /// miss on the plain path that led to it as well.</summary>
        public static void RecycleTexture(string? name, int count)
        {
            if (name == null) return;
            if (_textureServedBy.TryGetValue(name, out var type) && type != "Texture")
            {
                Resourcer.ReleaseTexture(type, name, count);
                Resourcer.ReleaseTexture("Texture", name, count);
                return;
            }
            Resourcer.ReleaseTexture("Texture", name, count);
        }

        private static string LocalisedTextureType => "ResourceOS/Texture_" + GameConfig.languageKEY;

        public static SceneObject? GetUIEffect(string? path, SceneObject? parent, Widget? widget) => GetUIEffect(path, parent, widget, 1);

        public static SceneObject? GetUIEffect(string? path, SceneObject? parent, Widget? widget, int offset) =>
            PlaceEffect(path == null ? null : Resourcer.Get("Effect", path, parent), widget, offset);

        public static SceneObject? GetUIEffect_OS(string? path, SceneObject? parent, Widget? widget) => GetUIEffect_OS(path, parent, widget, 1);

        public static SceneObject? GetUIEffect_OS(string? path, SceneObject? parent, Widget? widget, int offset) =>
            PlaceEffect(path == null ? null : Resourcer.Get("ResourceOS/Effect_" + GameConfig.languageKEY, path, parent), widget, offset);

        private static SceneObject? PlaceEffect(SceneObject? go, Widget? widget, int offset)
        {
            if (go != null && Alive.Is(widget)) SetEffectOrder(go, widget, offset);
            return go;
        }

        // ---- render order of effects ----

        public static void SetRenderQueue(SceneObject? go, int renderQueue, int sortingOrder) => SetEffectOrder(go, renderQueue, sortingOrder);

        public static void SetEffectOrder(SceneObject? go, int renderQueue) => SetEffectOrder(go, renderQueue, 0);

        public static void SetEffectOrder(SceneObject? go, int renderQueue, int sortingOrder)
        {
            if (!Alive.Is(go)) return;
            foreach (var r in go!.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                if (r.Material != null) r.InstanceMaterial!.RenderQueue = renderQueue;
                r.SortingOrder = sortingOrder;
            }
        }

        public static void SetEffectOrder(SceneObject? go, Widget? widget) => SetEffectOrder(go, widget, 1);

        /// <summary>Puts an effect just above a widget: its draw call's queue and order, else its panel's start.</summary>
        public static void SetEffectOrder(SceneObject? go, Widget? widget, int offset)
        {
            if (Alive.Is(widget) && widget!.Batch is { } batch)
            {
                SetEffectOrder(go, offset + batch.RenderQueue, batch.SortingOrder);
                return;
            }
            var panel = Alive.Is(widget) ? widget!.Panel ?? widget.Owner.GetComponentInParent<ClipPanel>() : null;
            if (panel != null) SetEffectOrder(go, offset + panel.StartingRenderQueue, panel.SortingOrder);
            else SetEffectOrder(go, offset, 0);
        }

        public static void SetEffectByGo(SceneObject? go)
        {
            if (!Alive.Is(go)) return;
            var panel = go!.GetComponentInParent<ClipPanel>();
            SetEffectOrder(go, panel != null ? panel.SortingOrder + 1 : 100, 0);
        }

        public static void AddEffectAnchor(SceneObject? go, int offset)
        {
            if (Alive.Is(go)) EffectUIDepthAnchor.AddAnchor(go, offset);
        }

        public static void PlayClip(SceneObject? go)
        {
            if (Alive.Is(go)) go!.GetComponent<ParticleSystemClipperTwo>()?.Clip();
        }

        // ---- particle effects and materials ----

        public static void PlayParticleSystem(SceneObject? go) => PlayOrPause(go, play: true);

        public static void ResumeParticleSystem(SceneObject? go) => PlayOrPause(go, play: true);

        public static void PauseParticleSystem(SceneObject? go) => PlayOrPause(go, play: false);

        private static void PlayOrPause(SceneObject? go, bool play)
        {
            if (!Alive.Is(go)) return;
            foreach (var p in go!.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
                if (play) p.Play(true); else p.Pause(true);
            foreach (var a in go.GetComponentsInChildren<Animator>(includeInactive: true)) a.speed = play ? 1 : 0;
        }

        public static void StopParticleSystem(SceneObject? go)
        {
            if (!Alive.Is(go)) return;
            foreach (var p in go!.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) p.Simulate(0, true, true);
        }

        /// <summary>Seconds until the effect ends; -1 for one that never does (a loop, an animator) or emits nothing.</summary>
        public static float GetParticleSystemLength(SceneObject? transform)
        {
            if (!Alive.Is(transform)) return -1;
            if (transform!.GetComponentsInChildren<Animator>().Any(a => a.IsActiveAndEnabled)) return -1;
            float length = -1;
            foreach (var p in transform.GetComponentsInChildren<ParticleSystem>())
            {
                if (!p.IsActiveAndEnabled || !p.emissionEnabled) continue;
                if (p.loop) return -1;
                float life = p.emissionRate <= 0 ? p.startLifetime : Math.Max(p.duration, p.startLifetime);
                length = Math.Max(length, p.startDelay + life);
            }
            return length;
        }

        public static void ScaleParticleSystem(SceneObject? go)
        {
            if (!Alive.Is(go)) return;
            ScaleEmitters(go!, Math.Min(go!.LossyScale.X, 5));
        }

        public static void ScaleParticleSystem(SceneObject? go, float scale)
        {
            if (!Alive.Is(go) || go!.LocalScale.X == 0) return;
            float s = Math.Min(scale / go.LocalScale.X, 5);
            ScaleEmitters(go, s);
            go.LocalScale *= s;
        }

        private static void ScaleEmitters(SceneObject go, float s)
        {
            var all = go.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
            for (int i = all.Count - 1; i >= 0; i--)
            {
                all[i].startSize *= s;
                all[i].startSpeed *= s;
                all[i].startRotation *= s;
            }
        }

        public static void SetEffectColor(ParticleSystem? p, float r, float g, float b, float a)
        {
            if (Alive.Is(p)) p!.startColor = new Vector4(r, g, b, a);
        }

        public static void SetEffectSize(ParticleSystem? p, float value) { if (Alive.Is(p)) p!.startSize = value; }
        public static void SetEffectSpeed(ParticleSystem? p, float value) { if (Alive.Is(p)) p!.startSpeed = value; }
        public static void SetEffectRotation(ParticleSystem? p, float value) { if (Alive.Is(p)) p!.startRotation = value; }

        public static void SetLineEffectPos(SceneObject? go, Vector3 p0, Vector3 p1)
        {
            if (Alive.Is(go) && go!.GetComponentInChildren<LineRenderer>(includeInactive: true) is { } line) SetEnds(line, p0, p1);
        }

        public static void SetLineEffectPosEx(SceneObject? go, Vector3 p0, Vector3 p1)
        {
            if (!Alive.Is(go)) return;
            foreach (var line in go!.GetComponentsInChildren<LineRenderer>(includeInactive: true)) SetEnds(line, p0, p1);
        }

        private static void SetEnds(LineRenderer line, Vector3 p0, Vector3 p1)
        {
            if (line.positionCount < 2) line.positionCount = 2;
            line.SetPosition(0, p0);
            line.SetPosition(1, p1);
        }

        /// <summary>Alpha of "_Color" on every renderer below (not on the object itself), breadth first; shadows only above 0.5.
        /// The shared material changes, as it does on a device.</summary>
        public static void SetRoleAlpha(SceneObject? transform, float value)
        {
            foreach (var r in RenderersBelow(transform))
            {
                var m = r.Material;
                if (m == null || !m.HasProperty("_Color")) continue;
                var c = m.GetColor("_Color");
                m.SetColor("_Color", new Color(c.R, c.G, c.B, value));
                r.CastShadows = r.ReceiveShadows = value > 0.5f;
            }
        }

        /// <summary>Red, green and blue of "_TintColor" on every renderer below; its alpha stays.</summary>
        public static void SetGameObjectTintColor(SceneObject? go, float r, float g, float b, float a)
        {
            foreach (var renderer in RenderersBelow(go))
            {
                var m = renderer.Material;
                if (m == null || !m.HasProperty("_TintColor")) continue;
                var c = m.GetColor("_TintColor");
                m.SetColor("_TintColor", new Color(r, g, b, c.A));
            }
        }

        private static IEnumerable<Renderer> RenderersBelow(SceneObject? root)
        {
            if (!Alive.Is(root)) yield break;
            var queue = new Queue<SceneObject>(root!.Children);
            while (queue.Count > 0)
            {
                var o = queue.Dequeue();
                if (o.GetComponent<Renderer>() is { } r) yield return r;
                foreach (var c in o.Children) queue.Enqueue(c);
            }
        }

        public static void SetShaderFloat(SceneObject? go, float value) => SetShaderFloat(go, "_Alpha", value);

        public static void SetShaderFloat(SceneObject? go, string? property, float value)
        {
            if (!Alive.Is(go) || property == null) return;
            var skinned = go!.GetComponentsInChildren<SkinnedMeshRenderer>().Where(s => s.IsActiveAndEnabled).ToList();
            if (skinned.Count == 0)
            {
                var r = go.GetComponent<Renderer>();
                if (r?.Material is { } m && m.HasProperty(property)) r.InstanceMaterial!.SetFloat(property, value);
                return;
            }
            foreach (var s in skinned)
            {
                var shared = s.SharedMaterials;
                for (int i = 0; i < shared.Length; i++)
                    if (shared[i] is { } m && m.HasProperty(property)) s.InstanceMaterialAt(i)!.SetFloat(property, value);
            }
        }

        public static void SetRenderMaterial(Renderer? renderer, Material? material)
        {
            if (Alive.Is(renderer)) renderer!.Material = material;
        }

        public static void SetMaterialUV(TextureWidget? widget, float x, float y)
        {
            if (!Alive.Is(widget)) return;
            var uv = widget!.UvRect;
            widget.UvRect = new Vector4(x, y, uv.Z, uv.W);
        }

        public static void SetUISpriteName(SceneObject? go, string? name)
        {
            if (Alive.Is(go) && go!.GetComponent<SpriteWidget>() is { } sprite) sprite.SpriteName = name;
        }

        public static void RestGrid(SceneObject? grid)
        {
            if (!Alive.Is(grid)) return;
            grid!.Parent?.GetComponent<ScrollView>()?.ResetPosition();
            grid.GetComponent<CellGrid>()?.Reposition();
        }

        // ---- cameras, input and screen ----

        public static Vector3 WorldToUI(Vector3 world)
        {
            var main = Camera.Main;
            var ui = Scene.instance?.uiCamera2D;
            if (main == null || ui == null) return world;
            var p = ui.ScreenToWorldPoint(main.WorldToScreenPoint(world));
            return new Vector3(p.X, p.Y, 0);
        }

        public static Vector3 WorldToView(Vector3 world)
        {
            var main = Camera.Main;
            if (main == null || Scene.instance?.uiCamera2D == null) return world;
            var p = main.WorldToViewportPoint(world);
            return new Vector3(p.X, p.Y, 0);
        }

        /// <summary>The event camera at "UIRootPrefab/Camera"; null when there is none.</summary>
        public static EventCamera? GetMainUICamera()
        {
            foreach (var root in World.Current.Roots)
                if (root.Name == "UIRootPrefab" && root.Find("Camera")?.GetComponent<EventCamera>() is { } cam) return cam;
            return null;
        }

        /// <summary>Whether the on-screen keyboard's input line is hidden; the desktop has no on-screen keyboard.</summary>
        public static bool KeyboardInputHidden { get; private set; }

        public static void ChangeKeyboardStatus(bool hide) => KeyboardInputHidden = hide;

        public static bool IsFringeScreen() => false;

        /// <summary>Records loaded names only inside the engine's editor; the desktop client is never there.</summary>
        public static void RecordResource(string? tag, string? name) { }

        public static void SaveRecordResource() { }

        // ---- helpers ----

        private static SceneObject? ObjectOf(object? target) => target switch
        {
            SceneObject o when Alive.Is(o) => o,
            Component c when Alive.Is(c) => c.Owner,
            _ => null,
        };

        private static Component? ComponentByName(SceneObject? o, string? typeName)
        {
            if (o == null || typeName == null) return null;
            if (_crossType.TryGetValue(typeName, out var t)) return o.GetComponent(t);
            return o.GetComponent(typeName);
        }

        private static bool Matches(Component c, string typeName) =>
            _crossType.TryGetValue(typeName, out var t) ? t.IsInstanceOfType(c) : c.GetType().Name == typeName;

        private static Type? FindType(string fullName)
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                if (asm.GetType(fullName, false) is { } t) return t;
            return null;
        }
    }
}
