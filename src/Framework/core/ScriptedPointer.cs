using Widgets.Input;

namespace Core.Common
{
    /// <summary>
    /// Pointer input driven by scripts, for headless runs and probes: <see cref="Use"/> puts it in place of the
    /// device's, then every call shapes what the UI reads in the next frame.
    /// </summary>
    public class ScriptedPointer
    {
        private static ScriptedUiInput? _input;

        /// <summary>Makes the UI read the scripted pointer from now on.</summary>
        public static void Use()
        {
            _input ??= new ScriptedUiInput();
            UiInput.Source = _input;
        }

        public static void Down(float x, float y) => Input().Down(x, y);

        public static void MoveTo(float x, float y) => Input().MoveTo(x, y);

        public static void Up() => Input().Up();

        private static ScriptedUiInput Input()
        {
            if (_input == null || UiInput.Source != _input) Use();
            return _input!;
        }
    }
}
