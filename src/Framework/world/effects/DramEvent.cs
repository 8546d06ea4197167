using Runtime;

/// <summary>Marks an object of a cut-scene as an event holder; it has no behaviour of its own.</summary>
public class DramEvent : Component
{
}
