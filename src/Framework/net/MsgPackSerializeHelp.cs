using MessagePack;

/// <summary>MessagePack packing for the bodies that native code builds itself (the empty map, the account-switch body).</summary>
public static class MsgPackSerializeHelp
{
    // Bodies come from the server: depth and collision limits for untrusted data.
    private static readonly MessagePackSerializerOptions ReadOptions =
        MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>Packs the value into a new array; errors reach the caller.</summary>
    public static byte[] Serialize<T>(T obj) => MessagePackSerializer.Serialize(obj);

    /// <summary>Unpacks a value; errors reach the caller.</summary>
    public static T Deserialize<T>(byte[] bytes) => MessagePackSerializer.Deserialize<T>(bytes, ReadOptions);
}
