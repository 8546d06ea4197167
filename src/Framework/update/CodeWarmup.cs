using System.Reflection;
using System.Runtime.CompilerServices;

namespace Core
{
    /// <summary>
    /// Compiles the update road's code ahead of its first use, on a pool thread. Without it the main thread
    /// compiles each method in the frame that first reaches it: the frame that checks the archive's answer, the
    /// first progress report and the hand-off to the extractor each spent milliseconds in the compiler. The
    /// methods and constructors of the given types and of their nested (compiler-made) types are prepared once
    /// per process; generic methods are left to their first call, which knows their type arguments. Preparing a
    /// method can run its type's initialiser (the runtime does for a type with an explicit static constructor),
    /// so give only types whose initialisers build plain state that no thread's context shapes.
    /// </summary>
    internal static class CodeWarmup
    {
        private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
                                              | BindingFlags.Public | BindingFlags.NonPublic;

        private static int _started;

        /// <summary>
        /// Prepares <paramref name="types"/> on a pool thread, and runs the type initialisers of
        /// <paramref name="initialised"/> there too: only types whose initialisers merely build empty state.
        /// </summary>
        public static void Start(Type[] types, Type[] initialised)
        {
            if (Interlocked.Exchange(ref _started, 1) != 0) return;
            ThreadPool.UnsafeQueueUserWorkItem(static work =>
            {
                foreach (var t in work.types) Prepare(t);
                foreach (var t in work.initialised) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            }, (types, initialised), preferLocal: false);
        }

        internal static void Prepare(Type type)
        {
            if (type.ContainsGenericParameters) return;
            foreach (var m in type.GetMethods(Declared))
            {
                if (!m.IsAbstract && !m.ContainsGenericParameters) Prepare(m);
            }
            foreach (var c in type.GetConstructors(Declared))
            {
                if (!c.IsStatic) Prepare(c); // a type's initialiser runs where the type is first used
            }
            foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Prepare(nested);
        }

        private static void Prepare(MethodBase m)
        {
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException
                                          or BadImageFormatException or MissingMethodException)
            {
                // Not compilable ahead (an external or runtime-provided body): its first call compiles it.
            }
        }
    }
}
