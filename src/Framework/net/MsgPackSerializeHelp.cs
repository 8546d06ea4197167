using System.Buffers;
using System.Collections;
using MessagePack;

/// <summary>MessagePack packing for the bodies that native code builds itself (the empty map, the account-switch body).</summary>
public static class MsgPackSerializeHelp
{
    // Bodies come from the server: depth and collision limits for untrusted data.
    private static readonly MessagePackSerializerOptions ReadOptions =
        MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>
    /// Packs the value into a new array; errors reach the caller. Maps, lists and boxed numbers are written in
    /// their smallest form ({"t":0} is the four bytes 81 A1 74 00): the library's object formatter keeps a boxed
    /// integer at its full width, which the server's frames do not expect.
    /// </summary>
    public static byte[] Serialize<T>(T obj)
    {
        if (obj is IDictionary or IList and not byte[])
        {
            var buffer = new ArrayBufferWriter<byte>();
            var writer = new MessagePackWriter(buffer);
            WriteCompact(ref writer, obj, 0);
            writer.Flush();
            return buffer.WrittenSpan.ToArray();
        }
        return MessagePackSerializer.Serialize(obj);
    }

    /// <summary>Unpacks a value; errors reach the caller.</summary>
    public static T Deserialize<T>(byte[] bytes) => MessagePackSerializer.Deserialize<T>(bytes, ReadOptions);

    private const int MaxDepth = 64;

    private static void WriteCompact(ref MessagePackWriter w, object? value, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("MessagePack value nested deeper than " + MaxDepth);
        switch (value)
        {
            case null: w.WriteNil(); break;
            case string s: w.Write(s); break;
            case bool b: w.Write(b); break;
            case byte[] bytes: w.Write(bytes); break;
            case sbyte or short or int or long: w.Write(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case byte or ushort or uint or ulong: w.Write(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case float f: w.Write(f); break;
            case double d: w.Write(d); break;
            case IDictionary map:
                w.WriteMapHeader(map.Count);
                foreach (DictionaryEntry e in map)
                {
                    WriteCompact(ref w, e.Key, depth + 1);
                    WriteCompact(ref w, e.Value, depth + 1);
                }
                break;
            case IList list:
                w.WriteArrayHeader(list.Count);
                foreach (var item in list) WriteCompact(ref w, item, depth + 1);
                break;
            default:
                // Anything else through the library, as a raw nested value.
                w.WriteRaw(MessagePackSerializer.Serialize(value.GetType(), value));
                break;
        }
    }
}
