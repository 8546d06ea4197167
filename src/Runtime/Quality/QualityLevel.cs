namespace Runtime;

/// <summary>
/// One named quality level: the shadow settings it brings and its anti-aliasing sample count. Changing the
/// sample count means remaking the back buffer, so it is the "expensive" part of a switch.
/// </summary>
public sealed record QualityLevel(string Name, float ShadowDistance, int ShadowCascades, int AntiAliasing);
