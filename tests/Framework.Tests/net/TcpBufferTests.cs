using System.Net.Sockets;
using Common.Net;
using DevServers;

namespace Framework.Tests.net;

public sealed class TcpBufferTests : IDisposable
{
    private readonly SocketPair _pair = new();
    private readonly List<(int Cmd, int Stamp, byte[]? Body)> _received = new();
    private bool _connected = true;
    private readonly TcpBuffer _reader;

    public TcpBufferTests() => _reader = new TcpBuffer((cmd, stamp, body) => _received.Add((cmd, stamp, body)), () => _connected);

    public void Dispose() => _pair.Dispose();

    private static byte[] Frame(int cmd, int stamp, byte[] payload, bool compress = false) =>
        GameFrameCodec.Build(cmd, stamp, payload, compress);

    private void Send(params byte[][] frames)
    {
        byte[] all = frames.SelectMany(f => f).ToArray();
        _pair.Write(all);
        _pair.WaitAvailable(all.Length);
    }

    /// <summary>Runs the reader until the socket is drained or it has delivered the count (bounded).</summary>
    private void ReadUntil(int delivered)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        do
        {
            _reader.TryGetSocketData(_pair.Client);
            if (_received.Count >= delivered) return;
            Thread.Sleep(2);
        } while (DateTime.UtcNow < end);
        throw new TimeoutException($"{_received.Count} of {delivered} delivered");
    }

    // Each case: frames as (cmd, stamp), and the (cmd, stamp) pairs that must come through, in order.
    public static TheoryData<string, (int, int)[], (int, int)[]> StampCases => new()
    {
        { "zero always, record unchanged", [(5, 4), (5, 0), (5, 0), (5, 3)], [(5, 4), (5, 0), (5, 0)] },
        { "first non-zero taken whatever its value", [(5, -100)], [(5, -100)] },
        { "equal accepted", [(5, 7), (5, 7)], [(5, 7), (5, 7)] },
        { "lower dropped, next still parsed", [(5, 7), (5, 6), (5, 8)], [(5, 7), (5, 8)] },
        { "signed compare", [(5, 5), (5, -3), (5, int.MinValue), (5, 6)], [(5, 5), (5, 6)] },
        { "per command", [(5, 9), (6, 1), (5, 2), (6, 1)], [(5, 9), (6, 1), (6, 1)] },
    };

    [Theory]
    [MemberData(nameof(StampCases))]
    public void StampFilter(string name, (int, int)[] sent, (int, int)[] expected)
    {
        Assert.NotNull(name);
        // One write: the frames after a dropped one must still be found at their boundaries.
        Send(sent.Select((f, i) => Frame(f.Item1, f.Item2, new[] { (byte)i, (byte)0xAB })).ToArray());
        _reader.TryGetSocketData(_pair.Client);
        Assert.Equal(expected, _received.Select(r => (r.Cmd, r.Stamp)).ToArray());
        foreach (var r in _received) Assert.Equal(0xAB, r.Body![1]);
    }

    [Fact]
    public void StaleStampRunOfTheDevServerIsFilteredAsExpected()
    {
        Send(GameServer.StaleStampRun());
        _reader.TryGetSocketData(_pair.Client);
        Assert.Equal(new[] { (1001, 5, 0), (1001, 5, 1), (1001, 0, 3), (1002, 1, 4), (1001, 6, 5), (1001, 7, 7) },
            _received.Select(r => (r.Cmd, r.Stamp, (int)r.Body![0])).ToArray());
    }

    [Fact]
    public void ClearEmptiesTheStampTable()
    {
        Send(Frame(5, 9, [1]));
        _reader.TryGetSocketData(_pair.Client);
        _reader.Clear();
        Send(Frame(5, 1, [2]));
        _reader.TryGetSocketData(_pair.Client);
        Assert.Equal(2, _received.Count);
        Assert.Equal(-1, _reader.packSize);
    }

    [Fact]
    public void LengthNineIsDeliveredWithoutBody()
    {
        Send(GameFrameCodec.BuildRaw(77, 0, [], 0), Frame(78, 0, [1]));
        _reader.TryGetSocketData(_pair.Client);
        Assert.Equal(2, _received.Count);
        Assert.Null(_received[0].Body);
        Assert.Equal(new byte[] { 1 }, _received[1].Body);
    }

    [Fact]
    public void ThreeFramesInOnePieceAllComeInOneCallInOrder()
    {
        Send(Frame(1, 1, [1]), Frame(2, 1, [2, 2]), Frame(3, 1, [3, 3, 3]));
        _reader.TryGetSocketData(_pair.Client);
        Assert.Equal(new[] { 1, 2, 3 }, _received.Select(r => r.Cmd));
        Assert.Equal(new byte[] { 3, 3, 3 }, _received[2].Body);
    }

    [Fact]
    public void FrameArrivingInPiecesIsDeliveredOnceWhenComplete()
    {
        byte[] frame = Frame(1001, 2, [9, 8, 7]);
        // Every split point, including inside the header.
        for (int split = 1; split < frame.Length; split++)
        {
            _received.Clear();
            _reader.Clear();
            Send(frame[..split]);
            _reader.TryGetSocketData(_pair.Client);
            Assert.Empty(_received);
            Send(frame[split..]);
            _reader.TryGetSocketData(_pair.Client);
            Assert.Single(_received);
            Assert.Equal(new byte[] { 9, 8, 7 }, _received[0].Body);
        }
    }

    [Fact]
    public void BodyLargerThanTheSocketBufferIsReadAcrossCalls()
    {
        var payload = new byte[300_000];
        new Random(5).NextBytes(payload);
        byte[] frame = Frame(42, 3, payload);
        var writer = new Thread(() => _pair.Write(frame));
        writer.Start();
        ReadUntil(1);
        Assert.True(writer.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(payload, _received[0].Body);
    }

    [Fact]
    public void CompressedBodyIsInflatedAfterUnscrambling()
    {
        byte[] payload = GameFrameCodec.MsgPackMap(("hp", 100), ("name", "Ann"));
        // The reference stream from another zlib, scrambled as the server would.
        byte[] z = Convert.FromHexString("789C6B5A945190B2242F313775B1635E1E0031F70666");
        Send(GameFrameCodec.BuildRaw(1002, 7, z, 1), Frame(1003, 0, payload, compress: true), Frame(1004, 0, payload));
        _reader.TryGetSocketData(_pair.Client);
        Assert.Equal(3, _received.Count);
        Assert.All(_received, r => Assert.Equal(payload, r.Body));
        Assert.Equal(Convert.FromHexString("82A2687064A46E616D65A3416E6E"), payload);
    }

    [Fact]
    public void DamagedCompressedBodyIsDroppedAndTheNextFrameStillParsed()
    {
        byte[] good = Frame(6, 0, [1, 2]);
        byte[] truncated = GameFrameCodec.Zlib(new byte[100])[..^3];
        Send(GameFrameCodec.BuildRaw(5, 0, [1, 2, 3], 1), good, GameFrameCodec.BuildRaw(5, 0, truncated, 1), good);
        var errors = 0;
        var end = DateTime.UtcNow.AddSeconds(10);
        while (_received.Count < 2 && DateTime.UtcNow < end)
        {
            try { _reader.TryGetSocketData(_pair.Client); }
            catch (InvalidDataException ex)
            {
                errors++;
                Assert.Contains("cmd=5", ex.Message);
            }
        }
        Assert.Equal(2, errors);
        Assert.Equal(new[] { 6, 6 }, _received.Select(r => r.Cmd));
    }

    [Fact]
    public void InflatedSizeIsCapped()
    {
        byte[] bomb = GameFrameCodec.Zlib(new byte[4 * 1024 * 1024]);
        Assert.Throws<InvalidDataException>(() => TcpBuffer.Inflate(bomb, 1024 * 1024));
        Assert.Equal(4 * 1024 * 1024, TcpBuffer.Inflate(bomb, 4 * 1024 * 1024).Length);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void LengthOutOfBoundsBreaksTheConnection(int length)
    {
        var head = new byte[13];
        GameFrameCodec.WriteHead(head, length, 5, 0, 0);
        Send(head);
        var ex = Assert.Throws<NetBreakException>(() => _reader.TryGetSocketData(_pair.Client));
        Assert.Equal("bad frame length " + length, ex.Message);
        Assert.Empty(_received);
    }

    [Fact]
    public void LengthLimitIsASetting()
    {
        int saved = NetSettings.MaxFrameLength;
        try
        {
            NetSettings.MaxFrameLength = 100;
            Send(Frame(5, 0, new byte[91]));
            _reader.TryGetSocketData(_pair.Client);
            Send(Frame(5, 0, new byte[92]));
            Assert.Throws<NetBreakException>(() => _reader.TryGetSocketData(_pair.Client));
            Assert.Single(_received);
        }
        finally
        {
            NetSettings.MaxFrameLength = saved;
        }
    }

    [Fact]
    public void ServerCloseIsNoticedEvenWithAFramePending()
    {
        Send(Frame(5, 0, [1, 2, 3])[..15]);
        _reader.TryGetSocketData(_pair.Client);
        _pair.Server.Shutdown(SocketShutdown.Send);
        var end = DateTime.UtcNow.AddSeconds(10);
        NetBreakException? ex = null;
        while (ex == null && DateTime.UtcNow < end)
        {
            try { _reader.TryGetSocketData(_pair.Client); Thread.Sleep(2); }
            catch (NetBreakException e) { ex = e; }
        }
        Assert.NotNull(ex);
        Assert.Equal("closed by server", ex!.Message);
        Assert.Empty(_received);
    }

    [Fact]
    public void ServerResetRaisesASocketError()
    {
        _pair.Server.LingerState = new LingerOption(true, 0);
        _pair.Server.Close();
        var end = DateTime.UtcNow.AddSeconds(10);
        Exception? ex = null;
        while (ex == null && DateTime.UtcNow < end)
        {
            try { _reader.TryGetSocketData(_pair.Client); Thread.Sleep(2); }
            catch (Exception e) { ex = e; }
        }
        Assert.IsType<SocketException>(ex);
    }

    [Fact]
    public void NothingIsReadWhileTheOwnerIsNotConnected()
    {
        Send(Frame(5, 0, [1]));
        _connected = false;
        _reader.TryGetSocketData(_pair.Client);
        Assert.Empty(_received);
        Assert.True(_pair.Client.Available > 0);
    }
}
