using System.Runtime.InteropServices;

/// <summary>A byte string handed to the scripts, which see it as a Lua string (embedded zeros kept).</summary>
public class LuaStringBuffer
{
    public byte[] buffer;

    public LuaStringBuffer(byte[] buf) => buffer = buf ?? Array.Empty<byte>();

    /// <summary>Copies <paramref name="len"/> bytes from native memory.</summary>
    public LuaStringBuffer(IntPtr source, int len)
    {
        buffer = new byte[Math.Max(0, len)];
        if (len > 0 && source != IntPtr.Zero) Marshal.Copy(source, buffer, 0, len);
    }
}
