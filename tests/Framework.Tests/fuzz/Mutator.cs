using System.Buffers.Binary;
using System.Text;

namespace Framework.Tests.Fuzz;

/// <summary>
/// Seeded mutations of a valid input: bit flips, edge bytes and integers (both byte orders), cuts, repeated or
/// removed chunks and path tokens. The same seed gives the same inputs on every run.
/// </summary>
public sealed class Mutator(int seed)
{
    private readonly Random _rnd = new(seed);

    private static readonly int[] EdgeInts = { 0, 1, -1, 9, 12, 13, 255, 256, 65535, 65536, 1 << 24, 1 << 30, int.MaxValue, int.MinValue, int.MaxValue - 8 };
    private static readonly byte[] EdgeBytes = { 0, 1, 0x7F, 0x80, 0xFE, 0xFF };
    private static readonly byte[][] PathTokens =
        new[] { "../", "..\\", "/", "\\", "/etc/passwd", "C:\\", "//host/share/", "\0", "a/../../", "~/" }.Select(Encoding.UTF8.GetBytes).ToArray();

    /// <summary>A mutated copy: one to four mutations on top of each other.</summary>
    public byte[] Next(byte[] seed)
    {
        var data = new List<byte>(seed);
        int rounds = 1 + _rnd.Next(4);
        for (int r = 0; r < rounds; r++) Mutate(data);
        return data.ToArray();
    }

    private void Mutate(List<byte> d)
    {
        int at = d.Count == 0 ? 0 : _rnd.Next(d.Count);
        switch (_rnd.Next(8))
        {
            case 0 when d.Count > 0:
                d[at] ^= (byte)(1 << _rnd.Next(8));
                break;
            case 1 when d.Count > 0:
                d[at] = EdgeBytes[_rnd.Next(EdgeBytes.Length)];
                break;
            case 2 when d.Count >= 4:
            {
                var four = new byte[4];
                int v = EdgeInts[_rnd.Next(EdgeInts.Length)];
                if (_rnd.Next(2) == 0) BinaryPrimitives.WriteInt32LittleEndian(four, v);
                else BinaryPrimitives.WriteInt32BigEndian(four, v);
                at = Math.Min(at, d.Count - 4);
                for (int i = 0; i < 4; i++) d[at + i] = four[i];
                break;
            }
            case 3:
                d.RemoveRange(at, d.Count - at); // cut
                break;
            case 4 when d.Count > 0:
            {
                int n = Math.Min(1 + _rnd.Next(64), d.Count - at);
                d.InsertRange(at, d.GetRange(at, n)); // repeat a chunk
                break;
            }
            case 5 when d.Count > 0:
                d.RemoveRange(at, Math.Min(1 + _rnd.Next(16), d.Count - at));
                break;
            case 6:
                d.InsertRange(at, PathTokens[_rnd.Next(PathTokens.Length)]);
                break;
            default:
                if (d.Count > 0) d[at] = (byte)_rnd.Next(256);
                break;
        }
    }
}
