namespace SampleContent;

/// <summary>
/// The sound samples: the one-shot emitter template "Prefabs/Others/FollowAudio" (a 3D audio source with linear
/// roll-off and the following component), the short clip "Sounds/sample_hit.wav" (0.25 s, 440 Hz, fading) and
/// the sample game's "Sounds/sample_click.wav" and "Sounds/sample_step.wav".
/// </summary>
public static class Sounds
{
    public static void Write(Writer w)
    {
        w.Text("Prefabs/Others/FollowAudio.template",
            "{\"name\": \"FollowAudio\", \"components\": [{\"type\": \"AudioSource\", \"fields\": {\"_rolloff\": \"Linear\", \"_spatialBlend\": 1, \"_maxDistance\": 60}}, {\"type\": \"FollowAudioSource\"}]}\n");
        w.Bytes("Sounds/sample_hit.wav", Tone(rate: 8000, seconds: 0.25f, hz: 440));
        // The sample game's button click and footstep.
        w.Bytes("Sounds/sample_click.wav", Tone(rate: 8000, seconds: 0.06f, hz: 1200));
        w.Bytes("Sounds/sample_step.wav", Tone(rate: 8000, seconds: 0.08f, hz: 160));
    }

    /// <summary>A 16-bit mono PCM WAV of a sine that fades to silence.</summary>
    private static byte[] Tone(int rate, float seconds, float hz)
    {
        int n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms);
        bw.Write("RIFF"u8); bw.Write(36 + n * 2); bw.Write("WAVE"u8);
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)1); bw.Write(rate); bw.Write(rate * 2); bw.Write((short)2); bw.Write((short)16);
        bw.Write("data"u8); bw.Write(n * 2);
        for (int i = 0; i < n; i++)
        {
            float fade = 1f - (float)i / n;
            bw.Write((short)(MathF.Sin(2 * MathF.PI * hz * i / rate) * fade * 12000));
        }
        bw.Flush();
        return ms.ToArray();
    }
}
