namespace Runtime;

/// <summary>The distance fade of a 3D source, 0..1.</summary>
public static class AudioRolloff
{
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (mode == AudioRolloffMode.Linear)
        {
            if (maxDistance <= minDistance || distance >= maxDistance) return 0f;
            return 1f - (distance - minDistance) / (maxDistance - minDistance);
        }
        // Logarithmic: the natural inverse-distance fall, cut to silence past the maximum distance.
        if (distance >= maxDistance) return 0f;
        return minDistance <= 0f ? 0f : minDistance / distance;
    }
}
