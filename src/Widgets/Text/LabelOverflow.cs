namespace Widgets;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum LabelOverflow
{
    ShrinkContent = 0,
    ClampContent = 1,
    ResizeFreely = 2,
    ResizeHeight = 3,
}
