using Runtime;
using Scripting;

namespace Core.Bindings
{
    /// <summary>
    /// The least of the scene object that scripts need to use the store's instances (name, activity, parent),
    /// for as long as the engine layer's own scene-object registration is not in. It stands aside as soon as
    /// another registration unit for scene objects exists, and goes once that one has landed.
    /// </summary>
    public sealed class StoreSceneObjectBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            if (OtherSceneObjectUnitExists()) return;
            b.Class<SceneObject>(null)
                .Property("name", o => o.Name, (o, v) => o.Name = v ?? "")
                .Property("activeSelf", o => o.ActiveSelf)
                .Property("activeInHierarchy", o => o.ActiveInHierarchy)
                .Property("parent", o => o.Parent)
                .Method("SetActive", (SceneObject o, bool v) => o.SetActive(v));
        }

        private static bool OtherSceneObjectUnitExists()
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t == typeof(StoreSceneObjectBinding) || !typeof(IScriptBinding).IsAssignableFrom(t)) continue;
                    if (t.Name.Contains("SceneObject", StringComparison.Ordinal) || t.Name.Contains("GameObject", StringComparison.Ordinal)) return true;
                }
            }
            return false;
        }
    }
}
