namespace Runtime;

/// <summary>
/// Where 3D sound is heard from (usually on the main camera). When several are live, the one enabled last
/// listens; 3D sources fade by their distance to it.
/// </summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> Live = new();

    /// <summary>The listener in use, or null when none is enabled.</summary>
    public static AudioListener? Current
    {
        get
        {
            for (int i = Live.Count - 1; i >= 0; i--)
                if (Live[i].IsActiveAndEnabled) return Live[i];
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        Live.Remove(this);
        Live.Add(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void OnDestroy() => Live.Remove(this);
}
