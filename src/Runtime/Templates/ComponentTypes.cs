using System.Reflection;

namespace Runtime;

/// <summary>
/// Finds component types by name for the JSON form and for lookups by type name. Registered types win;
/// otherwise the loaded assemblies are searched (short name, then full name), once per name.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type?> Found = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static int _assembliesAtLastMiss = -1;

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        lock (Registered) Registered[name ?? type.Name] = type;
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>The component type with this short or full name, or null.</summary>
    public static Type? Find(string name)
    {
        lock (Registered)
        {
            if (Registered.TryGetValue(name, out var t)) return t;
            int assemblies = AppDomain.CurrentDomain.GetAssemblies().Length;
            if (Found.TryGetValue(name, out var cached) && (cached != null || assemblies == _assembliesAtLastMiss)) return cached;
            var found = Search(name);
            Found[name] = found;
            // A miss stands until another assembly loads.
            if (found == null) _assembliesAtLastMiss = assemblies;
            return found;
        }
    }

    private static Type? Search(string name)
    {
        Type? byFull = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.Name == name) return t;
                if (t.FullName == name) byFull = t;
            }
        }
        return byFull;
    }

    /// <summary>The stored fields of a component (or data) type: public instance fields and [SavedField] ones, base types first.</summary>
    public static FieldInfo[] StoredFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
                chain.Insert(0, t);
            foreach (var t in chain)
            {
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsLiteral || fi.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (fi.IsPublic || fi.IsDefined(typeof(SavedFieldAttribute))) list.Add(fi);
                }
            }
            return FieldCache[type] = list.ToArray();
        }
    }
}
