using Runtime;

namespace Core
{
    /// <summary>
    /// Calls into the atlas lookup, the immediate-mode GUI and the UI effect components, which land later. Until
    /// then an atlas is found by its type name, there is no operating-system GUI font, and the UI helper's effect
    /// anchor and clip do nothing. The effect components fill the last two when they land.
    /// </summary>
    public static class UiSeams
    {
        /// <summary>The UI atlas of an object: a template's atlas component, or the object when it is an atlas.</summary>
        public static Func<object?, object?> UiAtlasOf = DefaultUiAtlasOf;

        /// <summary>Keeps an effect object just above the widget it sits under, with a render-queue offset.</summary>
        public static Action<SceneObject, int>? AddEffectAnchor;

        /// <summary>Writes the clip region of the effect's panel into the effect's materials (the clipper on the object).</summary>
        public static Action<SceneObject>? PlayClip;

        /// <summary>Plays a sound by name through the sound facade; nothing until the facade lands.</summary>
        public static Action<string>? PlayAudio;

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
            AddEffectAnchor = null;
            PlayClip = null;
            PlayAudio = null;
        }
    }
}
