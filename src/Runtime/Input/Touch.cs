using System.Numerics;

namespace Runtime;

/// <summary>One finger on the screen this frame (pixels, origin top-left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);
