using System.Buffers.Binary;

namespace Core.Platform
{
    /// <summary>The desktop voice service's recording file: a plain 16-bit mono WAV.</summary>
    public static class VoiceWav
    {
        public static byte[] Build(ReadOnlySpan<short> samples, int sampleRate)
        {
            int data = samples.Length * 2;
            var b = new byte[44 + data];
            "RIFF"u8.CopyTo(b);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
            "WAVEfmt "u8.CopyTo(b.AsSpan(8));
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); // PCM
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1); // mono
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * 2);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
            "data"u8.CopyTo(b.AsSpan(36));
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
            for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
            return b;
        }
    }
}
