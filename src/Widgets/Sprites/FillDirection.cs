namespace Widgets;

/// <summary>Which way a filled sprite grows as the fill amount rises.</summary>
public enum FillDirection
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}
