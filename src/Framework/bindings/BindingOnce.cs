using System.Runtime.CompilerServices;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Lets a class be described from more than one registration unit (the vectors are needed by the utility
    /// unit and have their own): the first unit to ask describes it, later ones skip.
    /// </summary>
    internal static class BindingOnce
    {
        private static readonly ConditionalWeakTable<ScriptBinder, HashSet<Type>> Described = new();

        internal static bool First<T>(ScriptBinder b)
        {
            lock (Described) return Described.GetOrCreateValue(b).Add(typeof(T));
        }
    }
}
