using System.Numerics;
using Runtime;
using Widgets.Input;

namespace Core.Common
{
    /// <summary>
    /// Pointer input driven by scripts, for headless runs and probes: a thin press/move/release face over the
    /// engine's scripted input feed (<see cref="ScriptedInput"/>), which the UI reads through the engine input.
    /// Every call shapes what the UI reads in the next frame.
    /// </summary>
    public class ScriptedPointer
    {
        private static Vector2 _position;
        private static bool _held;

        /// <summary>Makes the engine and the UI read the scripted feed from now on.</summary>
        public static void Use()
        {
            ScriptedInput.Install();
            if (UiInput.Source is not EngineUiInput) UiInput.Source = new EngineUiInput();
        }

        public static void Down(float x, float y)
        {
            _position = new Vector2(x, y);
            _held = true;
            Feed().SetPointer(_position, left: true);
        }

        public static void MoveTo(float x, float y)
        {
            _position = new Vector2(x, y);
            Feed().SetPointer(_position, left: _held);
        }

        public static void Up()
        {
            _held = false;
            Feed().SetPointer(_position, left: false);
        }

        private static ScriptedInput Feed()
        {
            Use();
            return (ScriptedInput)Runtime.Input.Source!;
        }
    }
}
