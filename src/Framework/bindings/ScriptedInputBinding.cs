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
                .Method("Click", (ScriptedInput s, float x, float y) => s.Click(new Vector2(x, y)));
        }
    }
}
