namespace Runtime;

/// <summary>Which faces a pass leaves out.</summary>
public enum FaceCulling
{
    Back,
    Front,
    Off,
}
