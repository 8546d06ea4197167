using System.Buffers.Binary;
using System.Text;
using Runtime;

/// <summary>
/// A file under the persistent data folder opened for reading and writing, with little-endian numbers and
/// UTF-8 texts (the form of the user settings file). Reads that do not fit answer false, 0 or "".
/// </summary>
public class IOStream : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The full file path.</summary>
    public string path;

    /// <summary>The open file, read-write.</summary>
    public FileStream? fileStream;

    private IOStream(string path, FileStream stream)
    {
        this.path = path;
        fileStream = stream;
    }

    /// <summary>Opens persistent data folder + <paramref name="relativePath"/> (which starts with "/"), making its folder first; null on failure.</summary>
    public static IOStream? OpenStream(string relativePath, FileMode mode)
    {
        try
        {
            string full = AppState.PersistentDataPath + relativePath;
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                Logger.Log("CreateDirectory:" + dir);
                Directory.CreateDirectory(dir);
            }
            return new IOStream(full, new FileStream(full, mode, FileAccess.ReadWrite, FileShare.Read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.Log("openStream:" + relativePath + " failed! for " + e.Message);
            return null;
        }
    }

    public string GetPath() => path;

    public bool ReadBool() => Take(1, out var b) && b[0] != 0;

    public int ReadInt() => Take(4, out var b) ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;

    public float ReadFloat() => Take(4, out var b) ? BinaryPrimitives.ReadSingleLittleEndian(b) : 0f;

    /// <summary>
    /// An int count, then that many bytes as UTF-8. A count below 0 or beyond the rest of the file is damage:
    /// it answers "" with a log line, without allocating what the count claims.
    /// </summary>
    public string ReadString()
    {
        int count = ReadInt();
        if (count == 0 || fileStream == null) return "";
        long left = fileStream.Length - fileStream.Position;
        if (count < 0 || count > left)
        {
            Logger.LogWarning("IOStream: damaged text length {0} ({1} bytes left) in {2}", count, left, path);
            return "";
        }
        var bytes = new byte[count];
        fileStream.ReadExactly(bytes);
        return Utf8.GetString(bytes);
    }

    /// <summary>The file from the current position to its end.</summary>
    public byte[] ReadAll()
    {
        if (fileStream == null) return [];
        var bytes = new byte[fileStream.Length - fileStream.Position];
        fileStream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Starts reading the file's length of bytes into a new array; the handle completes when it is read.</summary>
    public IAsyncResult? BeginReadAll(out byte[] data)
    {
        data = new byte[fileStream?.Length ?? 0];
        return fileStream?.BeginRead(data, 0, data.Length, null, null);
    }

    public void WriteBool(bool v) => fileStream?.WriteByte(v ? (byte)1 : (byte)0);

    public void WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        fileStream?.Write(b);
    }

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        fileStream?.Write(b);
    }

    public void WriteString(string? str, bool withLen)
    {
        byte[] bytes = Utf8.GetBytes(str ?? "");
        if (withLen) WriteInt(bytes.Length);
        fileStream?.Write(bytes);
    }

    /// <summary>Writes buffered bytes through to the disk.</summary>
    public void Flush() => fileStream?.Flush(flushToDisk: true);

    public void Close()
    {
        fileStream?.Dispose();
        fileStream = null;
    }

    public void Dispose() => Close();

    /// <summary>The value's bytes at the current position when the whole file is longer than the value and they are there.</summary>
    private bool Take(int size, out byte[] bytes)
    {
        bytes = [];
        if (fileStream == null || fileStream.Length <= size || fileStream.Length - fileStream.Position < size) return false;
        bytes = new byte[size];
        fileStream.ReadExactly(bytes);
        return true;
    }
}
