namespace Runtime;

/// <summary>A sound input device: mono 16-bit samples recorded between <see cref="Start"/> and <see cref="Stop"/>.</summary>
public interface IMicrophone
{
    int SampleRate { get; }

    /// <summary>False when the device cannot record now.</summary>
    bool Start();

    /// <summary>The samples recorded since <see cref="Start"/>.</summary>
    short[] Stop();
}
