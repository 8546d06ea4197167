using Common.Net;
using DevServers;

namespace Framework.Tests.net;

public sealed class FrameFormatTests
{
    private static byte[] Hex(string s) => Convert.FromHexString(s.Replace(" ", ""));

    [Fact]
    public void HeartbeatFrameIsFourteenBytes()
    {
        byte[] frame = TcpGameClientX.headPack.ToByte();
        Assert.Equal(14, frame.Length);
        Assert.Equal(10, TcpBuffer.ReadUInt32(frame, 0));
        Assert.Equal(266, TcpBuffer.ReadUInt32(frame, 4));
        Assert.Equal(0, TcpBuffer.ReadUInt32(frame, 8));
        Assert.Equal(0, frame[12]);
        byte[] body = { frame[13] };
        TcpBuffer.Encrypt(266, 0, 1, body);
        Assert.Equal(0x80, body[0]); // the empty map, scrambled
        Assert.Equal(Hex("0000000A0000010A0000000000 80"), frame);
    }

    public static TheoryData<int, byte[]?, int, string> Frames => new()
    {
        { 266, null, 1, "0000000A 0000010A 00000001 00 80" },
        { 1001, new byte[] { 0x81, 0xA2, 0x69, 0x64, 0x07 }, 2, "0000000E 000003E9 00000002 00 CA48C9A55C" },
        { 263, new byte[] { 0x81, 0xA1, 0x74, 0x00 }, 3, "0000000D 00000107 00000003 00 65D8F200" },
        { 263, new byte[] { 0x81, 0xA1, 0x74, 0x00 }, 2, "0000000D 00000107 00000002 00 60C5A818" },
        { 266, Array.Empty<byte>(), 1, "00000009 0000010A 00000001 00" }, // a given empty body has no keystream
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void WriterBuildsFramesByteForByte(int cmd, byte[]? body, int stamp, string expected)
    {
        byte[]? copy = body?.ToArray();
        byte[] frame = TcpGameClientX.SendPackData.TransBytes(cmd, body, stamp);
        Assert.Equal(Hex(expected), frame);
        Assert.Equal(copy, body); // the caller's array is not scrambled
    }

    public static TheoryData<int, int, int, int, string> Keys => new()
    {
        { 1001, 2, 5, 65521, "4BEAA0C15B" }, // a negative remainder at the third byte
        { 1001, 2, 5, 97, "39193F0654" },
        { 266, 5, 4, 65521, "D11FC6A8" },
        { -5, 3, 4, 65521, "18AD6688" },
        { 300, -3, 3, 65521, "9EA832" },
        { 0x7FFFFFF0, 0x12345678, 8, 2147483647, "B8881 0E0 408000 00" }, // 32-bit wrap
        { 1002, 7, 22, 65521, "5D0E0646FDD38D1CDE00609D4219878CD38ED281BB0C" },
        { 5, 9, 0, 65521, "" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void KeystreamMatchesReferenceVectors(int cmd, int stamp, int len, int modulus, string expected)
    {
        int saved = NetSettings.Modulus;
        try
        {
            NetSettings.Modulus = modulus;
            Assert.Equal(Hex(expected), TcpBuffer.GetKey(cmd, stamp, len));
        }
        finally
        {
            NetSettings.Modulus = saved;
        }
    }

    [Fact]
    public void DefaultModulusIsTheServersValue()
    {
        Assert.Equal(65521, NetSettings.DefaultModulus);
        Assert.Equal(GameFrameCodec.DefaultModulus, NetSettings.Modulus);
        Assert.Equal(13, TcpClientBase.HEAD_SIZE);
        Assert.Equal(13, TcpGameClientX.HEAD_SIZE);
        Assert.Equal(5000, TcpClientBase.CONNECT_TIMEOUT);
        Assert.Equal(15000, TcpClientBase.HEARTBEAT_DELAY);
        Assert.Equal(65536, TcpBuffer.MAX_RECEIVE);
        var c = new TcpGameClientX(99);
        Assert.Equal(625, c.tickNum);
        Assert.Equal(24, c.passSleepMs);
        Assert.Equal(5000, c.connectTimeoutMs);
        Assert.Equal(15000, c.replyTimeoutMs);
        c.Destroy();
    }

    [Fact]
    public void ScramblingTwiceGivesTheInputBackAndAgreesWithTheServerCodec()
    {
        var rnd = new Random(1234);
        for (int round = 0; round < 200; round++)
        {
            int cmd = rnd.Next(int.MinValue, int.MaxValue);
            int stamp = round % 3 == 0 ? rnd.Next(-10, 10) : rnd.Next(int.MinValue, int.MaxValue);
            var data = new byte[rnd.Next(0, 300)];
            rnd.NextBytes(data);
            byte[] original = data.ToArray();

            TcpBuffer.Encrypt(cmd, stamp, data.Length, data);
            byte[] server = original.ToArray();
            GameFrameCodec.Scramble(cmd, stamp, server);
            Assert.Equal(server, data);

            TcpBuffer.Encrypt(cmd, stamp, data.Length, data);
            Assert.Equal(original, data);
        }
    }

    [Fact]
    public void EncryptTouchesOnlyTheFirstBytesAsked()
    {
        byte[] data = { 1, 2, 3, 4, 5 };
        TcpBuffer.Encrypt(1001, 2, 3, data);
        Assert.Equal(new byte[] { 4, 5 }, data[3..]);
        byte[] key = TcpBuffer.GetKey(1001, 2, 3);
        Assert.Equal(new byte[] { (byte)(1 ^ key[0]), (byte)(2 ^ key[1]), (byte)(3 ^ key[2]) }, data[..3]);
    }

    [Fact]
    public void BodilessFramesNeverChangeTheSharedEmptyMap()
    {
        byte[] a = TcpGameClientX.SendPackData.TransBytes(1001, null, 2);
        byte[] b = TcpGameClientX.SendPackData.TransBytes(1001, null, 2);
        Assert.Equal(a, b);
        Assert.Equal(10, TcpBuffer.ReadUInt32(a, 0));
        byte[] body = a[13..];
        TcpBuffer.Encrypt(1001, 2, 1, body);
        Assert.Equal(new byte[] { 0x80 }, body);
    }

    [Fact]
    public void SendPackDataBuildsItsFrameOnce()
    {
        var pack = new TcpGameClientX.SendPackData(1001, 2, new byte[] { 1, 2, 3 });
        Assert.Same(pack.ToByte(), pack.ToByte());
    }

    [Fact]
    public void IntC2SAndReadUInt32AreSignedBigEndian()
    {
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFD }, TcpGameClientX.intC2S(-3));
        Assert.Equal(new byte[] { 0, 0, 1, 10 }, TcpGameClientX.intC2S(266));
        Assert.Equal(-3, TcpBuffer.ReadUInt32(new byte[] { 9, 0xFF, 0xFF, 0xFF, 0xFD }, 1));
        Assert.Equal(int.MinValue, TcpBuffer.ReadUInt32(new byte[] { 0x80, 0, 0, 0 }, 0));
    }
}
