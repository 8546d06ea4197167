namespace Widgets;

/// <summary>How a panel limits what its widgets draw.</summary>
public enum PanelClipping
{
    None = 0,
    /// <summary>Cut at the clip region's edges.</summary>
    HardClip = 1,
    /// <summary>Cut at the edges, fading over the softness width inside them.</summary>
    SoftClip = 3,
}
