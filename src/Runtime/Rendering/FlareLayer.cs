namespace Runtime;

/// <summary>Marks a camera that draws lens flares; this back end draws none, so it only records the wish.</summary>
public sealed class FlareLayer : Component
{
}
