using Core.Net;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <c>Core.Net.ByteBuffer</c>; byte strings cross as Lua strings.</summary>
    internal sealed class ByteBufferBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<ByteBuffer>("Core.Net.ByteBuffer")
                .Ctor(() => new ByteBuffer())
                .Ctor((byte[]? data) => new ByteBuffer(data))
                .Method("WriteByte", (ByteBuffer o, int v) => o.WriteByte(unchecked((byte)v)))
                .Method("WriteShort", (ByteBuffer o, int v) => o.WriteShort(unchecked((ushort)v)))
                .Method("WriteInt", (ByteBuffer o, int v) => o.WriteInt(v))
                .Method("WriteLong", (ByteBuffer o, long v) => o.WriteLong(v))
                .Method("WriteFloat", (ByteBuffer o, float v) => o.WriteFloat(v))
                .Method("WriteDouble", (ByteBuffer o, double v) => o.WriteDouble(v))
                .Method("WriteString", (ByteBuffer o, string? v) => o.WriteString(v))
                .Method("WriteBytes", (ByteBuffer o, byte[]? v) => o.WriteBytes(v))
                .Method("WriteBuffer", (ByteBuffer o, LuaStringBuffer? v) => o.WriteBuffer(v))
                .Method("ReadByte", o => (int)o.ReadByte())
                .Method("ReadShort", o => (int)o.ReadShort())
                .Method("ReadInt", o => o.ReadInt())
                .Method("ReadLong", o => o.ReadLong())
                .Method("ReadFloat", o => o.ReadFloat())
                .Method("ReadDouble", o => o.ReadDouble())
                .Method("ReadString", o => o.ReadString())
                .Method("ReadBytes", o => o.ReadBytes())
                .Method("ReadBuffer", o => o.ReadBuffer())
                .Method("ToBytes", o => o.ToBytes())
                .Method("Flush", o => o.Flush())
                .Method("Close", o => o.Close());
        }
    }
}
