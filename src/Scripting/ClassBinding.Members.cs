using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>
/// Registration of one class. Methods, statics and constructors take typed lambdas; one name may carry
/// several overloads. Tuples returned by a lambda become several results (the form of out parameters).
/// Names starting with "__" become metamethods (for example "__add").
/// </summary>
public sealed partial class ClassBinding<T> : ClassBinding
{
    internal ClassBinding(ScriptBinder binder, string? fullName) : base(binder, typeof(T), fullName) { }

    private ClassBinding<T> Add(string name, Overload o)
    {
        Built = false;
        if (!Methods.TryGetValue(name, out var list))
        {
            Methods[name] = list = new List<Overload>();
            MethodOrder.Add(name);
        }
        list.Add(o);
        return this;
    }

    private ClassBinding<T> AddCtor(Overload o)
    {
        Built = false;
        Ctors.Add(o);
        return this;
    }

    /// <summary>An instance field or property; read-only without a setter.</summary>
    public ClassBinding<T> Property<V>(string name, Func<T, V> get, Action<T, V>? set = null)
    {
        Built = false;
        string full = ScriptName + "." + name;
        Getters[name] = MemberGlue.Getter(full, get);
        Bodies["get:" + name] = get;
        if (set != null)
        {
            Setters[name] = MemberGlue.Setter(full, set);
            Bodies["set:" + name] = set;
        }
        else Setters.Remove(name);
        return this;
    }

    /// <summary>
    /// A read-only liveness property: a handle whose object was destroyed answers false instead of raising
    /// the "read on destroyed object" error every other member gives it.
    /// </summary>
    public ClassBinding<T> AliveProperty(string name, Func<T, bool> get)
    {
        Built = false;
        Getters[name] = MemberGlue.AliveGetter(ScriptName + "." + name, get);
        Setters.Remove(name);
        return this;
    }

    /// <summary>A static field or property; read-only without a setter.</summary>
    public ClassBinding<T> StaticProperty<V>(string name, Func<V> get, Action<V>? set = null)
    {
        Built = false;
        StaticGetters[name] = MemberGlue.StaticGetter(get);
        Bodies["sget:" + name] = get;
        if (set != null)
        {
            StaticSetters[name] = MemberGlue.StaticSetter(ScriptName + "." + name, set);
            Bodies["sset:" + name] = set;
        }
        else StaticSetters.Remove(name);
        return this;
    }

    /// <summary>
    /// Marks members (methods, properties, static properties) that never call back into scripts, directly or
    /// through events: those whose arguments and result are numbers, booleans or bound objects then take the
    /// native fast path. A member marked wrongly fails with a clear error the first time it calls a script.
    /// </summary>
    public ClassBinding<T> Leaf(params string[] names)
    {
        Built = false;
        Leaves.UnionWith(names);
        return this;
    }

    /// <summary>A constant value under the class table.</summary>
    public ClassBinding<T> Const<V>(string name, V value) => StaticProperty(name, () => value);

    /// <summary>
    /// An instance event: scripts call <c>obj.name:Add(fn)</c> and <c>obj.name:Remove(fn)</c>, or write
    /// <c>obj.name = obj.name + fn</c> and <c>- fn</c>. Handlers are delegates made from the script functions.
    /// </summary>
    public ClassBinding<T> Event<D>(string name, Action<T, D> add, Action<T, D> remove) where D : Delegate
    {
        var accessors = new ConditionalWeakTable<object, ScriptEventAccessor>();
        Binder.EnsureEventAccessor();
        return Property<ScriptEventAccessor>(name,
            o => accessors.GetValue(o!, k => new ScriptEventAccessor<D>(ScriptName + "." + name, d => add((T)k, d), d => remove((T)k, d))),
            (o, v) => { });
    }

    /// <summary>A static event, added to and removed from as an instance event is.</summary>
    public ClassBinding<T> StaticEvent<D>(string name, Action<D> add, Action<D> remove) where D : Delegate
    {
        Binder.EnsureEventAccessor();
        var accessor = new ScriptEventAccessor<D>(ScriptName + "." + name, add, remove);
        return StaticProperty<ScriptEventAccessor>(name, () => accessor, v => { });
    }
}
