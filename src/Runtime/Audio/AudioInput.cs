namespace Runtime;

/// <summary>The microphone in use, set by a back end that has one; null when there is none (the headless default).</summary>
public static class AudioInput
{
    public static IMicrophone? Microphone { get; set; }
}
