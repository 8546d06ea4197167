using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="ScriptedInput"/> as <c>Runtime.ScriptedInput</c>, the input feed of probes and demos:
    /// <c>local feed = Runtime.ScriptedInput.Install()</c> makes it the input source; each Set call shapes the next frame.
    /// </summary>
    internal sealed class ScriptedInputBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<ScriptedInput>("Runtime.ScriptedInput")
                .Ctor(() => new ScriptedInput())
                .Static("Install", () => ScriptedInput.Install())
                .Method("SetPointer", (ScriptedInput s, Vector2 p) => s.SetPointer(p))
                .Method("SetPointer", (ScriptedInput s, Vector2 p, bool left) => s.SetPointer(p, left))
                .Method("SetPointer", (ScriptedInput s, float x, float y) => s.SetPointer(new Vector2(x, y)))
                .Method("SetPointer", (ScriptedInput s, float x, float y, bool left) => s.SetPointer(new Vector2(x, y), left))
                .Method("SetPointer", (ScriptedInput s, float x, float y, bool left, bool right, bool middle) => s.SetPointer(new Vector2(x, y), left, right, middle))
                .Method("SetWheel", (ScriptedInput s, float x, float y) => s.SetPointer(Input.PointerPosition, wheel: new Vector2(x, y)))
                .Method("SetKeys", (ScriptedInput s, Key[]? held) => s.SetKeys(held ?? []))
                .Method("SetKeys", (ScriptedInput s, Key[]? held, string? typed) => s.SetKeys(held ?? [], typed ?? ""))
                .Method("Click", (ScriptedInput s, Vector2 p) => s.Click(p))
                .Method("Click", (ScriptedInput s, float x, float y) => s.Click(new Vector2(x, y)))
                .Method("SetTouches", (ScriptedInput s, ScriptTable? list) => s.SetTouches(TouchesOf(list)))
                .Method("ClearTouches", (ScriptedInput s) => s.SetTouches());
        }

        /// <summary>
        /// Touches from a list of tables { id, x, y, dx, dy, phase } (pixels from the top left; phase a
        /// <c>Runtime.TouchPhase</c> or its number; missing fields are 0, the id defaults to the list position).
        /// </summary>
        private static Touch[] TouchesOf(ScriptTable? list)
        {
            if (list == null) return [];
            var touches = new Touch[list.Length];
            for (int i = 0; i < touches.Length; i++)
            {
                if (list[i + 1] is not ScriptTable t) continue;
                float F(string k) => t[k] is double d ? (float)d : 0f;
                var phase = t["phase"] switch
                {
                    TouchPhase p => p,
                    double d when d >= 0 && d <= (int)TouchPhase.Canceled => (TouchPhase)(int)d,
                    _ => TouchPhase.Moved,
                };
                int id = t["id"] is double idv ? (int)idv : i;
                touches[i] = new Touch(id, new Vector2(F("x"), F("y")), new Vector2(F("dx"), F("dy")), phase);
            }
            return touches;
        }
    }
}
