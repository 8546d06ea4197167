using Runtime;

namespace Core
{
    /// <summary>
    /// Calls into the atlas lookup and the immediate-mode GUI, which land later. Until then an atlas is found by
    /// its type name and there is no operating-system GUI font.
    /// </summary>
    public static class UiSeams
    {
        /// <summary>The UI atlas of an object: a template's atlas component, or the object when it is an atlas.</summary>
        public static Func<object?, object?> UiAtlasOf = DefaultUiAtlasOf;

        /// <summary>Makes an operating-system font for the immediate-mode GUI by name and size.</summary>
        public static Func<string, int, object?>? guiFontFactory;

        public static object? DefaultUiAtlasOf(object? obj) => obj switch
        {
            Template t => t.Root.Components.FirstOrDefault(c => c.GetType().Name.Contains("Atlas", StringComparison.Ordinal)),
            _ when obj != null && obj.GetType().Name.Contains("Atlas", StringComparison.Ordinal) => obj,
            _ => null,
        };

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void ResetForTests()
        {
            UiAtlasOf = DefaultUiAtlasOf;
            guiFontFactory = null;
        }
    }
}
