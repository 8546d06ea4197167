using Core.Net;
using Runtime;

namespace Framework.Tests.net;

/// <summary>The socket message buffer byte for byte: little-endian integers, big-endian floats, counted texts, hostile counts.</summary>
public sealed class ByteBufferTests
{
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short", b => b.WriteShort(0x1234), "3412" },
        { "int 1", b => b.WriteInt(1), "01000000" },
        { "int -2", b => b.WriteInt(-2), "FEFFFFFF" },
        { "long", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "float 1.0", b => b.WriteFloat(1.0f), "3F800000" },
        { "double 1.0", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "string counts UTF-8 bytes", b => b.WriteString("hé"), "0300" + "68C3A9" },
        { "empty string", b => b.WriteString(""), "0000" },
        { "bytes", b => b.WriteBytes([9, 8]), "02000000" + "0908" },
        { "buffer", b => b.WriteBuffer(new LuaStringBuffer([7])), "01000000" + "07" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_the_agreed_bytes(string what, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        Assert.True(hex == Convert.ToHexString(b.ToBytes()), what);
    }

    [Fact]
    public void Reads_back_what_was_written_in_order()
    {
        var w = new ByteBuffer();
        w.WriteByte(200); w.WriteShort(65535); w.WriteInt(int.MinValue); w.WriteLong(-5); w.WriteFloat(-2.5f);
        w.WriteDouble(Math.PI); w.WriteString("名字 name"); w.WriteBytes([0, 1, 0]); w.WriteBuffer(new LuaStringBuffer([3]));
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(-5, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("名字 name", r.ReadString());
        Assert.Equal(new byte[] { 0, 1, 0 }, r.ReadBytes());
        Assert.Equal(new byte[] { 3 }, r.ReadBuffer().buffer);
        Assert.Equal(0, r.Remaining);
    }

    public static TheoryData<string, string, Func<ByteBuffer, object>, object> HostileReads => new()
    {
        { "text count beyond the bytes", "6400" + "4142", b => b.ReadString(), "" },
        { "negative byte count", "FFFFFFFF" + "4142", b => b.ReadBytes(), Array.Empty<byte>() },
        { "byte count beyond the bytes", "10000000" + "41", b => b.ReadBytes(), Array.Empty<byte>() },
        { "int from two bytes", "0102", b => b.ReadInt(), 0 },
        { "double from nothing", "", b => b.ReadDouble(), 0d },
    };

    [Theory]
    [MemberData(nameof(HostileReads))]
    public void Counts_from_the_bytes_are_checked_and_short_reads_answer_empty(string what, string hex, Func<ByteBuffer, object> read, object expected)
    {
        var lines = new List<string>();
        EngineLog.MessageHandler h = (t, _, _) => lines.Add(t);
        EngineLog.BindMainThread();
        EngineLog.MessageReceived += h;
        try
        {
            var b = new ByteBuffer(Convert.FromHexString(hex));
            Assert.Equal(expected, read(b));
            Assert.True(b.Remaining == 0, what + ": the rest is skipped, it cannot be read in step any more");
            Assert.Equal(0, b.ReadByte());
            Assert.Single(lines, l => l.Contains("read past the end"));
        }
        finally
        {
            EngineLog.MessageReceived -= h;
        }
    }

    [Fact]
    public void A_text_too_long_for_its_count_is_written_empty_so_later_fields_line_up()
    {
        var w = new ByteBuffer();
        w.WriteString(new string('x', 70_000));
        w.WriteInt(5);
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal("", r.ReadString());
        Assert.Equal(5, r.ReadInt());
    }

    [Fact]
    public void Reading_and_writing_buffers_keep_to_their_side_and_close_forgets_the_bytes()
    {
        var r = new ByteBuffer([1, 2]);
        r.WriteInt(7);
        Assert.Equal("0102", Convert.ToHexString(r.ToBytes()));
        var w = new ByteBuffer(null);
        w.WriteByte(1);
        Assert.Equal(0, w.ReadByte());
        w.Close();
        Assert.Empty(w.ToBytes());
        w.WriteInt(3); // after Close: nothing, no exception
    }
}
