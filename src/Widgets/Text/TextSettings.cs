using System.Numerics;

namespace Widgets.Text;

/// <summary>Everything text layout needs; a plain value (a struct, so a label's layout makes no garbage), so layout keeps no hidden state.</summary>
public record struct TextSettings
{
    public TextSettings() { }


    public string? FontName { get; init; }
    public int FontSize { get; init; } = 20;
    /// <summary>Width limit in UI units; 0 or less: no wrapping.</summary>
    public float MaxWidth { get; init; }
    /// <summary>Height limit in UI units; 0 or less: no limit.</summary>
    public float MaxHeight { get; init; }
    /// <summary>At most this many lines; 0: no limit.</summary>
    public int MaxLines { get; init; }
    public bool UseEllipsis { get; init; }
    public bool SupportEncoding { get; init; } = true;
    public float SpacingX { get; init; }
    public float SpacingY { get; init; }
    public TextAlignment Alignment { get; init; }
    public Vector4 Color { get; init; } = Vector4.One;
}
