namespace Widgets.Rendering;

/// <summary>What a draw item carries: textured quads, text runs, or an effect renderer's own geometry.</summary>
public enum UiDrawItemKind
{
    Quads,
    Text,
    Effect,
    DevGui,
}
