using Runtime;

/// <summary>Marks the time-line object of a cut-scene; it has no behaviour of its own.</summary>
public class DramTimeLine : Component
{
}
