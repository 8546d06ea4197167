using Runtime;
using Core.Utilities;
using Widgets;

namespace Core
{
    /// <summary>
    /// Click handlers of the consent, agreement and exit panels: added to a button's event listener when the
    /// panel is first enabled, removed again when it is destroyed, so a destroyed panel is never called back.
    /// </summary>
    internal sealed class PanelButtons
    {
        private readonly List<(WidgetEventListener Listener, VoidDelegate Handler)> _added = new();

        /// <summary>Adds <paramref name="action"/> to the button's clicks; an absent button is skipped.</summary>
        public void On(SceneObject? button, Action action)
        {
            if (!Alive.Is(button)) return;
            var listener = WidgetEventListener.Get(button!);
            if (listener == null) return;
            VoidDelegate handler = _ => action();
            listener.onClick += handler;
            _added.Add((listener, handler));
        }

        public void RemoveAll()
        {
            foreach (var (listener, handler) in _added)
                if (Alive.Is(listener)) listener.onClick -= handler;
            _added.Clear();
        }

        /// <summary>Makes a "MAIN" UI resource under the scene's 2D UI layer through the resource store.</summary>
        public static SceneObject? Make(string name)
        {
            var go = Resourcer.Get("MAIN", name, global::Scene.instance?.uiLayer2D);
            if (go == null) Logger.LogError("panel: UI resource MAIN/" + name + " not found");
            return go;
        }

        public static void Destroy(SceneObject? go)
        {
            if (Alive.Is(go)) EngineObject.Destroy(go!);
        }
    }
}
