namespace Runtime;

/// <summary>How a pass tests depth: against what is drawn (nearer or equal passes), or not at all.</summary>
public enum DepthTest
{
    LEqual,
    Always,
}
