namespace Runtime;

/// <summary>How a 3D audio source's level falls with distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full level up to the minimum distance, then minDistance / distance.</summary>
    Logarithmic = 0,
    /// <summary>Full level up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear = 1,
}
