using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="Input"/> as <c>Runtime.Input</c>: pointer, buttons (0 left, 1 right, 2 middle),
    /// wheel, typed text, touches and keys. Keys are <c>Runtime.Key</c> values or their names ("Space").
    /// </summary>
    internal sealed class InputBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Enum<Key>("Runtime.Key");
            b.Enum<TouchPhase>("Runtime.TouchPhase");
            b.Class<Touch>(null)
                .Property("FingerId", t => t.FingerId)
                .Property("Position", t => t.Position)
                .Property("Phase", t => t.Phase);
            b.Class<InputBinding>("Runtime.Input")
                .StaticProperty("Source", () => Input.Source, v => Input.Source = v)
                .StaticProperty("Enabled", () => Input.Enabled, v => Input.Enabled = v)
                .StaticProperty("PointerPosition", () => Input.PointerPosition)
                .StaticProperty("PointerDelta", () => Input.PointerDelta)
                .StaticProperty("Wheel", () => Input.Wheel)
                .StaticProperty("TextTyped", () => Input.TextTyped)
                .StaticProperty("TouchCount", () => Input.TouchCount)
                .StaticProperty("AnyKey", () => Input.AnyKey)
                .StaticProperty("AnyKeyDown", () => Input.AnyKeyDown)
                .Static("GetTouch", (int i) => i >= 0 && i < Input.TouchCount ? Input.GetTouch(i) : (Touch?)null)
                .Static("GetButton", (int button) => Input.GetButton(button))
                .Static("GetButtonDown", (int button) => Input.GetButtonDown(button))
                .Static("GetButtonUp", (int button) => Input.GetButtonUp(button))
                .Static("GetKey", (Key k) => Input.GetKey(k))
                .Static("GetKeyDown", (Key k) => Input.GetKeyDown(k))
                .Static("GetKeyUp", (Key k) => Input.GetKeyUp(k));
        }
    }
}
