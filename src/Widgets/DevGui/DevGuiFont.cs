using Widgets.Text;

namespace Widgets;

/// <summary>A font for the developer GUI by name and size; an unknown name draws with the bundled font.</summary>
public sealed record DevGuiFont(string Name, int Size)
{
    /// <summary>The name the back end is asked for: the given one when registered, otherwise the bundled font.</summary>
    public string EffectiveName => FontRegistry.Contains(Name) ? Name : FontRegistry.BundledFontName;
}
