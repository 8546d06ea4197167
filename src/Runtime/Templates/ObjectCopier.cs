using System.Collections;
using System.Reflection;

namespace Runtime;

/// <summary>
/// Deep copies of object hierarchies. Every object and component is copied with its stored fields; a field
/// that refers to an object or component inside the copied hierarchy is pointed at its copy, one that refers
/// outside keeps pointing there. Arrays, lists and [Serializable] data objects are copied element by element;
/// assets and other objects are shared. The whole copy is built first and wakes afterwards, parents first.
/// </summary>
public static class ObjectCopier
{
    /// <summary>Copies <paramref name="source"/> (a template's root or a live object) under <paramref name="parent"/>, named "name(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject source, SceneObject? parent = null)
    {
        var copy = BuildDetached(source, TargetWorld(parent));
        copy.GoLive(parent);
        return copy;
    }

    // Copies go into the parent's world, else the current one (a template may outlive the world it was read in).
    private static World TargetWorld(SceneObject? parent) => Alive.Is(parent) ? parent!.World : World.Current;

    public static SceneObject Instantiate(SceneObject source, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
    {
        var copy = BuildDetached(source, TargetWorld(parent));
        copy.Place(parent);
        copy.Position = position;
        copy.Rotation = rotation;
        copy.Activate();
        return copy;
    }

    /// <summary>Copies the component's whole object and answers the copy's matching component.</summary>
    public static T Instantiate<T>(T component, SceneObject? parent = null) where T : Component
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = BuildDetached(component.Owner, TargetWorld(parent), map);
        copy.GoLive(parent);
        return (T)map[component];
    }

    /// <summary>A copy that is not yet in the world (for templates and two-phase builds).</summary>
    internal static SceneObject BuildDetached(SceneObject source, World world, Dictionary<object, object>? map = null)
    {
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = new SceneObject(source.Name + "(Clone)", world, detached: true);
        var pairs = new List<(Component From, Component To)>();
        CopyNode(source, root, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return root;
    }

    private static void CopyNode(SceneObject from, SceneObject to, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        map[from] = to;
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.SetLocalTransform(from.LocalPosition, from.LocalRotation, from.LocalScale);
        if (!from.ActiveSelf) to.SetActive(false);
        foreach (var c in from.Components)
        {
            if (!c.IsAlive) continue;
            var cc = to.AddComponent(c.GetType());
            cc.SetEnabledFlag(c.Enabled);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in from.Children)
        {
            if (!child.IsAlive) continue;
            var cc = new SceneObject(child.Name, world: to.World, detached: true);
            to.AttachDetachedChild(cc);
            CopyNode(child, cc, map, pairs);
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in ComponentTypes.StoredFields(from.GetType()))
        {
            try { f.SetValue(to, CopyValue(f.GetValue(from), map, 0)); }
            catch (Exception ex) when (ex is ArgumentException or FieldAccessException or TargetException)
            {
                EngineLog.Warning($"field {from.GetType().Name}.{f.Name} not copied: {ex.Message}");
            }
        }
    }

    internal static object? CopyValue(object? value, Dictionary<object, object> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case EngineObject: return value; // assets are shared
            case Delegate: return value;
        }
        var type = value.GetType();
        if (type.IsValueType || depth > 16) return value;
        if (value is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map, depth + 1));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in ComponentTypes.StoredFields(type)) f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            return copy;
        }
        return value;
    }
}
