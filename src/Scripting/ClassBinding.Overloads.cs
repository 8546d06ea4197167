// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.

namespace Scripting;

public sealed partial class ClassBinding<T>
{
    /// <summary>A constructor with 0 argument(s): <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>
    public ClassBinding<T> Ctor(Func<T> make) => AddCtor(new StaticFunc0<T>(make));

    public ClassBinding<T> Static<R>(string name, Func<R> fn) => Add(name, new StaticFunc0<R>(fn));

    public ClassBinding<T> Static(string name, Action fn) => Add(name, new StaticAction0(fn));

    public ClassBinding<T> Method<R>(string name, Func<T, R> fn) => Add(name, new MethodFunc0<T, R>(fn));

    public ClassBinding<T> Method(string name, Action<T> fn) => Add(name, new MethodAction0<T>(fn));

    /// <summary>A constructor with 1 argument(s): <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>
    public ClassBinding<T> Ctor<A1>(Func<A1, T> make) => AddCtor(new StaticFunc1<A1, T>(make));

    public ClassBinding<T> Static<A1, R>(string name, Func<A1, R> fn) => Add(name, new StaticFunc1<A1, R>(fn));

    public ClassBinding<T> Static<A1>(string name, Action<A1> fn) => Add(name, new StaticAction1<A1>(fn));

    public ClassBinding<T> Method<A1, R>(string name, Func<T, A1, R> fn) => Add(name, new MethodFunc1<T, A1, R>(fn));

    public ClassBinding<T> Method<A1>(string name, Action<T, A1> fn) => Add(name, new MethodAction1<T, A1>(fn));

    /// <summary>A constructor with 2 argument(s): <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>
    public ClassBinding<T> Ctor<A1, A2>(Func<A1, A2, T> make) => AddCtor(new StaticFunc2<A1, A2, T>(make));

    public ClassBinding<T> Static<A1, A2, R>(string name, Func<A1, A2, R> fn) => Add(name, new StaticFunc2<A1, A2, R>(fn));

    public ClassBinding<T> Static<A1, A2>(string name, Action<A1, A2> fn) => Add(name, new StaticAction2<A1, A2>(fn));

    public ClassBinding<T> Method<A1, A2, R>(string name, Func<T, A1, A2, R> fn) => Add(name, new MethodFunc2<T, A1, A2, R>(fn));

    public ClassBinding<T> Method<A1, A2>(string name, Action<T, A1, A2> fn) => Add(name, new MethodAction2<T, A1, A2>(fn));

    /// <summary>A constructor with 3 argument(s): <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>
    public ClassBinding<T> Ctor<A1, A2, A3>(Func<A1, A2, A3, T> make) => AddCtor(new StaticFunc3<A1, A2, A3, T>(make));

    public ClassBinding<T> Static<A1, A2, A3, R>(string name, Func<A1, A2, A3, R> fn) => Add(name, new StaticFunc3<A1, A2, A3, R>(fn));

    public ClassBinding<T> Static<A1, A2, A3>(string name, Action<A1, A2, A3> fn) => Add(name, new StaticAction3<A1, A2, A3>(fn));

    public ClassBinding<T> Method<A1, A2, A3, R>(string name, Func<T, A1, A2, A3, R> fn) => Add(name, new MethodFunc3<T, A1, A2, A3, R>(fn));

    public ClassBinding<T> Method<A1, A2, A3>(string name, Action<T, A1, A2, A3> fn) => Add(name, new MethodAction3<T, A1, A2, A3>(fn));

    /// <summary>A constructor with 4 argument(s): <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>
    public ClassBinding<T> Ctor<A1, A2, A3, A4>(Func<A1, A2, A3, A4, T> make) => AddCtor(new StaticFunc4<A1, A2, A3, A4, T>(make));

    public ClassBinding<T> Static<A1, A2, A3, A4, R>(string name, Func<A1, A2, A3, A4, R> fn) => Add(name, new StaticFunc4<A1, A2, A3, A4, R>(fn));

    public ClassBinding<T> Static<A1, A2, A3, A4>(string name, Action<A1, A2, A3, A4> fn) => Add(name, new StaticAction4<A1, A2, A3, A4>(fn));

    public ClassBinding<T> Method<A1, A2, A3, A4, R>(string name, Func<T, A1, A2, A3, A4, R> fn) => Add(name, new MethodFunc4<T, A1, A2, A3, A4, R>(fn));

    public ClassBinding<T> Method<A1, A2, A3, A4>(string name, Action<T, A1, A2, A3, A4> fn) => Add(name, new MethodAction4<T, A1, A2, A3, A4>(fn));

    /// <summary>A constructor with 5 argument(s): <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>
    public ClassBinding<T> Ctor<A1, A2, A3, A4, A5>(Func<A1, A2, A3, A4, A5, T> make) => AddCtor(new StaticFunc5<A1, A2, A3, A4, A5, T>(make));

    public ClassBinding<T> Static<A1, A2, A3, A4, A5, R>(string name, Func<A1, A2, A3, A4, A5, R> fn) => Add(name, new StaticFunc5<A1, A2, A3, A4, A5, R>(fn));

    public ClassBinding<T> Static<A1, A2, A3, A4, A5>(string name, Action<A1, A2, A3, A4, A5> fn) => Add(name, new StaticAction5<A1, A2, A3, A4, A5>(fn));

    public ClassBinding<T> Method<A1, A2, A3, A4, A5, R>(string name, Func<T, A1, A2, A3, A4, A5, R> fn) => Add(name, new MethodFunc5<T, A1, A2, A3, A4, A5, R>(fn));

    public ClassBinding<T> Method<A1, A2, A3, A4, A5>(string name, Action<T, A1, A2, A3, A4, A5> fn) => Add(name, new MethodAction5<T, A1, A2, A3, A4, A5>(fn));

    /// <summary>A constructor with 6 argument(s): <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>
    public ClassBinding<T> Ctor<A1, A2, A3, A4, A5, A6>(Func<A1, A2, A3, A4, A5, A6, T> make) => AddCtor(new StaticFunc6<A1, A2, A3, A4, A5, A6, T>(make));

    public ClassBinding<T> Static<A1, A2, A3, A4, A5, A6, R>(string name, Func<A1, A2, A3, A4, A5, A6, R> fn) => Add(name, new StaticFunc6<A1, A2, A3, A4, A5, A6, R>(fn));

    public ClassBinding<T> Static<A1, A2, A3, A4, A5, A6>(string name, Action<A1, A2, A3, A4, A5, A6> fn) => Add(name, new StaticAction6<A1, A2, A3, A4, A5, A6>(fn));

    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, R>(string name, Func<T, A1, A2, A3, A4, A5, A6, R> fn) => Add(name, new MethodFunc6<T, A1, A2, A3, A4, A5, A6, R>(fn));

    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6>(string name, Action<T, A1, A2, A3, A4, A5, A6> fn) => Add(name, new MethodAction6<T, A1, A2, A3, A4, A5, A6>(fn));

    /// <summary>A constructor with 7 argument(s): <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>
    public ClassBinding<T> Ctor<A1, A2, A3, A4, A5, A6, A7>(Func<A1, A2, A3, A4, A5, A6, A7, T> make) => AddCtor(new StaticFunc7<A1, A2, A3, A4, A5, A6, A7, T>(make));

    public ClassBinding<T> Static<A1, A2, A3, A4, A5, A6, A7, R>(string name, Func<A1, A2, A3, A4, A5, A6, A7, R> fn) => Add(name, new StaticFunc7<A1, A2, A3, A4, A5, A6, A7, R>(fn));

    public ClassBinding<T> Static<A1, A2, A3, A4, A5, A6, A7>(string name, Action<A1, A2, A3, A4, A5, A6, A7> fn) => Add(name, new StaticAction7<A1, A2, A3, A4, A5, A6, A7>(fn));

    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, A7, R>(string name, Func<T, A1, A2, A3, A4, A5, A6, A7, R> fn) => Add(name, new MethodFunc7<T, A1, A2, A3, A4, A5, A6, A7, R>(fn));

    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, A7>(string name, Action<T, A1, A2, A3, A4, A5, A6, A7> fn) => Add(name, new MethodAction7<T, A1, A2, A3, A4, A5, A6, A7>(fn));

    /// <summary>A constructor with 8 argument(s): <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>
    public ClassBinding<T> Ctor<A1, A2, A3, A4, A5, A6, A7, A8>(Func<A1, A2, A3, A4, A5, A6, A7, A8, T> make) => AddCtor(new StaticFunc8<A1, A2, A3, A4, A5, A6, A7, A8, T>(make));

    public ClassBinding<T> Static<A1, A2, A3, A4, A5, A6, A7, A8, R>(string name, Func<A1, A2, A3, A4, A5, A6, A7, A8, R> fn) => Add(name, new StaticFunc8<A1, A2, A3, A4, A5, A6, A7, A8, R>(fn));

    public ClassBinding<T> Static<A1, A2, A3, A4, A5, A6, A7, A8>(string name, Action<A1, A2, A3, A4, A5, A6, A7, A8> fn) => Add(name, new StaticAction8<A1, A2, A3, A4, A5, A6, A7, A8>(fn));

    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, A7, A8, R>(string name, Func<T, A1, A2, A3, A4, A5, A6, A7, A8, R> fn) => Add(name, new MethodFunc8<T, A1, A2, A3, A4, A5, A6, A7, A8, R>(fn));

    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, A7, A8>(string name, Action<T, A1, A2, A3, A4, A5, A6, A7, A8> fn) => Add(name, new MethodAction8<T, A1, A2, A3, A4, A5, A6, A7, A8>(fn));
}
