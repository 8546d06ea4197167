using System.Numerics;

namespace Runtime;

/// <summary>A text element of the engine's own screen UI (beside the widget toolkit): text, size and colour.</summary>
public sealed class ScreenUiText : Component
{
    public string text = "";
    public int fontSize = 14;
    public Vector4 color = Vector4.One;
}
