using System.Linq.Expressions;
using System.Reflection;

namespace Scripting;

/// <summary>
/// Delegates made from script functions. A delegate type gets its factory once: registered by hand, or
/// built once from the type's signature (up to five parameters, no ref or out). The delegates call
/// the function in protected mode: an error is logged with its traceback, and a call after the function's
/// state was closed is logged and does nothing.
/// </summary>
public static class ScriptDelegates
{
    private static readonly Dictionary<Type, Delegate> Factories = new();

    public static void Register<D>(Func<ScriptFunction, D> factory) where D : Delegate => Factories[typeof(D)] = factory;

    public static D? Create<D>(ScriptFunction fn) where D : Delegate
    {
        if (!Factories.TryGetValue(typeof(D), out var f))
        {
            f = Build<D>();
            Factories[typeof(D)] = f;
        }
        return ((Func<ScriptFunction, D>?)f)?.Invoke(fn);
    }

    private static Delegate Build<D>() where D : Delegate
    {
        MethodInfo invoke = typeof(D).GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        if (ps.Length > 5 || ps.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException("delegate type " + typeof(D).Name + " needs a registered factory");
        Type[] types = ps.Select(p => p.ParameterType).ToArray();
        bool isVoid = invoke.ReturnType == typeof(void);
        MethodInfo target = typeof(ScriptFunction).GetMethods()
            .Single(m => m.Name == (isVoid ? "PInvoke" : "PCall") && m.IsGenericMethodDefinition == (types.Length > 0 || !isVoid)
                         && m.GetParameters().Length == types.Length
                         && (!m.IsGenericMethodDefinition || m.GetGenericArguments().Length == types.Length + (isVoid ? 0 : 1)));
        if (target.IsGenericMethodDefinition)
            target = target.MakeGenericMethod(isVoid ? types : [.. types, invoke.ReturnType]);
        var fnParam = Expression.Parameter(typeof(ScriptFunction), "fn");
        var args = types.Select((t, i) => Expression.Parameter(t, "a" + i)).ToArray();
        Expression body = Expression.Call(fnParam, target, args);
        var inner = Expression.Lambda<D>(isVoid ? Expression.Block(typeof(void), body) : body, args);
        return Expression.Lambda<Func<ScriptFunction, D>>(inner, fnParam).Compile();
    }
}
