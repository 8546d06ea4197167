using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="SceneObject"/> as <c>Runtime.SceneObject</c>: the tree, the active flag, layer and
    /// tag, local and world transforms, components by type name, cloning and destruction. Conveniences for
    /// scripts: <c>Runtime.SceneObject.Find(path)</c> over the whole scene, <c>Runtime.SceneObject("name")</c>,
    /// and component look-ups and additions by short type name.
    /// </summary>
    internal sealed class SceneObjectBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<SceneObject>("Runtime.SceneObject")
                .Ctor(() => new SceneObject())
                .Ctor((string name) => new SceneObject(name))
                .Ctor((string name, SceneObject? parent) => WithParent(new SceneObject(name), parent))
                // scene-wide look-ups
                .Static("Find", (string pathOrName) => World.Current.Find(pathOrName))
                .Static("FindWithTag", (string tag) => FindWithTag(tag))
                .Static("FindAllWithTag", (string tag) => AllObjects().Where(o => o.Tag == tag).ToArray())
                .StaticProperty("Roots", () => World.Current.Roots.ToArray())
                // flags
                .Property("Tag", o => o.Tag, (o, v) => o.Tag = v ?? "Untagged")
                .Property("Layer", o => o.Layer, (o, v) => o.Layer = v)
                .Method("SetLayerRecursively", (SceneObject o, int layer) => o.SetLayerRecursively(layer))
                .Method("CompareTag", (SceneObject o, string tag) => o.Tag == tag)
                .Property("ActiveSelf", o => o.ActiveSelf, (o, v) => o.SetActive(v))
                .Property("ActiveInHierarchy", o => o.ActiveInHierarchy)
                .Method("SetActive", (SceneObject o, bool active) => o.SetActive(active))
                .Method("KeepAcrossLoads", o => o.KeepAcrossLoads())
                .Property("IsKeptAcrossLoads", o => o.IsKeptAcrossLoads)
                // tree
                .Property("Parent", o => o.Parent, (o, p) => o.SetParent(p))
                .Property("Root", o => o.Root)
                .Property("ChildCount", o => o.ChildCount)
                .Property("Children", o => o.Children.ToArray())
                .Property("SiblingIndex", o => o.SiblingIndex, (o, v) => o.SiblingIndex = v)
                .Property("PathFromRoot", o => o.PathFromRoot)
                .Method("GetChild", (SceneObject o, int index) => index >= 0 && index < o.ChildCount ? o.GetChild(index) : null)
                .Method("SetParent", (SceneObject o, SceneObject? p) => o.SetParent(p))
                .Method("SetParent", (SceneObject o, SceneObject? p, bool keepWorld) => o.SetParent(p, keepWorld))
                .Method("IsDescendantOf", (SceneObject o, SceneObject? other) => other != null && o.IsDescendantOf(other))
                .Method("SetAsFirstSibling", o => o.SetAsFirstSibling())
                .Method("SetAsLastSibling", o => o.SetAsLastSibling())
                .Method("FindChild", (SceneObject o, string name) => o.FindChild(name))
                .Method("Find", (SceneObject o, string path) => o.Find(path))
                .Method("FindInDescendants", (SceneObject o, string name) => o.FindInDescendants(name))
                // transform
                .Property("LocalPosition", o => o.LocalPosition, (o, v) => o.LocalPosition = v)
                .Property("LocalRotation", o => o.LocalRotation, (o, v) => o.LocalRotation = v)
                .Property("LocalScale", o => o.LocalScale, (o, v) => o.LocalScale = v)
                .Property("LocalEulerAngles", o => o.LocalEulerAngles, (o, v) => o.LocalEulerAngles = v)
                .Property("Position", o => o.Position, (o, v) => o.Position = v)
                .Property("Rotation", o => o.Rotation, (o, v) => o.Rotation = v)
                .Property("EulerAngles", o => o.EulerAngles, (o, v) => o.EulerAngles = v)
                .Property("LossyScale", o => o.LossyScale)
                .Property("Forward", o => o.Forward)
                .Property("Up", o => o.Up)
                .Property("Right", o => o.Right)
                .Method("SetPosition", (SceneObject o, float x, float y, float z) => o.Position = new Vector3(x, y, z))
                .Method("SetLocalPosition", (SceneObject o, float x, float y, float z) => o.LocalPosition = new Vector3(x, y, z))
                .Method("SetLocalScale", (SceneObject o, float x, float y, float z) => o.LocalScale = new Vector3(x, y, z))
                .Method("TransformPoint", (SceneObject o, Vector3 p) => o.TransformPoint(p))
                .Method("InverseTransformPoint", (SceneObject o, Vector3 p) => o.InverseTransformPoint(p))
                .Method("TransformDirection", (SceneObject o, Vector3 d) => o.TransformDirection(d))
                .Method("Translate", (SceneObject o, Vector3 d) => o.Translate(d))
                .Method("Translate", (SceneObject o, Vector3 d, bool inWorldSpace) => o.Translate(d, inWorldSpace))
                .Method("Translate", (SceneObject o, float x, float y, float z) => o.Translate(new Vector3(x, y, z)))
                .Method("Rotate", (SceneObject o, Vector3 e) => o.Rotate(e))
                .Method("Rotate", (SceneObject o, Vector3 e, bool inWorldSpace) => o.Rotate(e, inWorldSpace))
                .Method("Rotate", (SceneObject o, float x, float y, float z) => o.Rotate(new Vector3(x, y, z)))
                .Method("RotateAround", (SceneObject o, Vector3 point, Vector3 axis, float degrees) => o.RotateAround(point, axis, degrees))
                .Method("LookAt", (SceneObject o, Vector3 target) => o.LookAt(target))
                .Method("LookAt", (SceneObject o, Vector3 target, Vector3 up) => o.LookAt(target, up))
                // components
                .Property("Components", o => o.Components.Where(Alive.Is).ToArray())
                .Method("AddComponent", (SceneObject o, string typeName) => AddComponent(o, typeName))
                .Method("GetComponent", (SceneObject o, string typeName) => o.GetComponent(typeName))
                .Method("GetOrAddComponent", (SceneObject o, string typeName) => o.GetComponent(typeName) ?? AddComponent(o, typeName))
                .Method("GetComponents", (SceneObject o, string typeName) => o.Components.Where(c => Alive.Is(c) && IsNamed(c, typeName)).ToArray())
                .Method("GetComponentInChildren", (SceneObject o, string typeName) => InChildren(o, typeName, false))
                .Method("GetComponentInChildren", (SceneObject o, string typeName, bool includeInactive) => InChildren(o, typeName, includeInactive))
                .Method("GetComponentsInChildren", (SceneObject o, string typeName) => AllInChildren(o, typeName, false))
                .Method("GetComponentsInChildren", (SceneObject o, string typeName, bool includeInactive) => AllInChildren(o, typeName, includeInactive))
                // copies and ending
                .Method("Clone", o => o.Clone())
                .Method("Clone", (SceneObject o, SceneObject? parent) => o.Clone(parent))
                .Method("Destroy", o => EngineObject.Destroy(o))
                .Method("Destroy", (SceneObject o, float delaySeconds) => EngineObject.Destroy(o, delaySeconds))
                .Method("DestroyNow", o => EngineObject.DestroyNow(o))
                // Plain reads and placement: no script runs from these (moving only marks watchers dirty).
                .Leaf("Layer", "ActiveInHierarchy", "IsKeptAcrossLoads", "Root", "ChildCount", "GetChild", "IsDescendantOf",
                      "SetPosition", "SetLocalPosition", "SetLocalScale", "LocalPosition", "LocalRotation", "LocalScale", "LocalEulerAngles",
                      "Position", "Rotation", "EulerAngles", "LossyScale", "Forward", "Up", "Right",
                      "TransformPoint", "InverseTransformPoint", "TransformDirection");
        }

        private static SceneObject WithParent(SceneObject o, SceneObject? parent)
        {
            if (parent != null) o.SetParent(parent, keepWorldTransform: false);
            return o;
        }

        private static IEnumerable<SceneObject> AllObjects() =>
            World.Current.Roots.ToArray().SelectMany(r => r.SelfAndDescendants()).Where(o => Alive.Is(o));

        private static SceneObject? FindWithTag(string tag) =>
            AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Tag == tag);

        private static bool IsNamed(Component c, string typeName)
        {
            var t = c.GetType();
            return t.Name == typeName || t.FullName == typeName;
        }

        /// <summary>Adds a component found by short or full type name; logs and answers nil for an unknown or abstract one.</summary>
        internal static Component? AddComponent(SceneObject o, string typeName)
        {
            Type? t = ComponentTypes.Find(typeName);
            if (t == null || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null)
            {
                EngineLog.Warning("AddComponent: no component type named " + typeName);
                return null;
            }
            try
            {
                return o.AddComponent(t);
            }
            catch (Exception e)
            {
                EngineLog.Error("AddComponent " + typeName + " failed: " + e.Message);
                return null;
            }
        }

        private static Component? InChildren(SceneObject o, string typeName, bool includeInactive) =>
            AllInChildren(o, typeName, includeInactive).FirstOrDefault();

        private static Component[] AllInChildren(SceneObject o, string typeName, bool includeInactive) =>
            o.SelfAndDescendants()
                .Where(x => includeInactive || x.ActiveInHierarchy)
                .SelectMany(x => x.Components)
                .Where(c => Alive.Is(c) && IsNamed(c, typeName))
                .ToArray();
    }
}
