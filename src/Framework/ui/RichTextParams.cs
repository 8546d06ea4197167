using Runtime;
using Widgets;

/// <summary>Holds an atlas for the scripts of a rich-text screen.</summary>
public sealed class RichTextParams : Component
{
    public SpriteAtlas? atlas;
}
