using System.Buffers.Binary;

namespace Runtime;

/// <summary>
/// A sound: the encoded file bytes (WAV or OGG) with its channels, frequency and length, read from the
/// file's headers. The back end decodes the bytes for playback; without a device only the timing is used.
/// </summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, byte[] data, int channels, int frequency, float length) : base(name)
    {
        Data = data;
        Channels = channels;
        Frequency = frequency;
        Length = length;
    }

    /// <summary>The encoded file ("" format: <see cref="Format"/>).</summary>
    public byte[] Data { get; private set; }

    public string Format { get; init; } = "";
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int Samples => (int)(Length * Frequency);

    public bool IsDataLoaded { get; private set; }

    /// <summary>Makes the sample data ready; the bytes are in memory already.</summary>
    public bool LoadAudioData()
    {
        IsDataLoaded = Data.Length > 0;
        return IsDataLoaded;
    }

    /// <summary>Reads a WAV or OGG Vorbis file's headers; null (logged) when the bytes are neither.</summary>
    public static AudioClip? FromFile(string name, byte[] bytes)
    {
        var clip = TryWav(name, bytes) ?? TryOgg(name, bytes);
        if (clip == null) EngineLog.Warning($"sound '{name}' is not a readable WAV or OGG file");
        return clip;
    }

    private static AudioClip? TryWav(string name, byte[] b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
            return null;
        int channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        int p = 12;
        while (p + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(p + 4));
            string id = System.Text.Encoding.ASCII.GetString(b, p, 4);
            int body = p + 8;
            if (id == "fmt " && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                dataBytes = Math.Min(size, (uint)(b.Length - body));
                break;
            }
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            p = (int)next;
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0) return null;
        float length = dataBytes / (float)(channels * rate * (bits / 8));
        return new AudioClip(name, b, channels, rate, length) { Format = "wav" };
    }

    private static AudioClip? TryOgg(string name, byte[] b)
    {
        if (b.Length < 58 || b[0] != 'O' || b[1] != 'g' || b[2] != 'g' || b[3] != 'S') return null;
        // The first page holds the Vorbis identification header: 0x01 "vorbis", version, channels, rate.
        int segments = b[26];
        int h = 27 + segments;
        if (h + 16 > b.Length || b[h] != 1 || b[h + 1] != 'v') return null;
        int channels = b[h + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(h + 12));
        // The last page's granule position is the total sample count.
        long samples = 0;
        for (int p = b.Length - 27; p >= 0; p--)
        {
            if (b[p] == 'O' && b[p + 1] == 'g' && b[p + 2] == 'g' && b[p + 3] == 'S')
            {
                samples = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(p + 6));
                break;
            }
        }
        if (channels <= 0 || rate <= 0) return null;
        return new AudioClip(name, b, channels, rate, samples > 0 ? samples / (float)rate : 0f) { Format = "ogg" };
    }

    protected override void OnDestroyed() => Data = [];
}
