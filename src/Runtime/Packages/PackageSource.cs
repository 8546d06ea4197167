using Microsoft.Win32.SafeHandles;

namespace Runtime;

/// <summary>
/// Where a package's bytes are: a byte array, or an open file read by offset (so only the entries loaded are
/// ever read). Reads are positional and safe from any thread until the source is closed.
/// </summary>
public abstract class PackageSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="offset"/>; false (logged by the caller) when the bytes are not there.</summary>
    public abstract bool TryRead(long offset, Span<byte> buffer);

    public abstract void Dispose();

    public static PackageSource FromMemory(byte[] bytes) => new MemorySource(bytes);

    /// <summary>Opens the file for reading; null when it cannot be opened (the reason is in <paramref name="error"/>).</summary>
    public static PackageSource? FromFile(string path, out string error)
    {
        error = "";
        try
        {
            var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            return new FileSource(handle);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return null;
        }
    }

    private sealed class MemorySource(byte[] bytes) : PackageSource
    {
        private byte[]? _bytes = bytes;

        public override long Length => _bytes?.Length ?? 0;

        public override bool TryRead(long offset, Span<byte> buffer)
        {
            var b = _bytes;
            if (b == null || offset < 0 || offset + buffer.Length > b.Length) return false;
            b.AsSpan((int)offset, buffer.Length).CopyTo(buffer);
            return true;
        }

        public override void Dispose() => _bytes = null;
    }

    private sealed class FileSource(SafeFileHandle handle) : PackageSource
    {
        private readonly long _length = RandomAccess.GetLength(handle);

        public override long Length => _length;

        public override bool TryRead(long offset, Span<byte> buffer)
        {
            if (handle.IsClosed || offset < 0 || offset + buffer.Length > _length) return false;
            try
            {
                int done = 0;
                while (done < buffer.Length)
                {
                    int n = RandomAccess.Read(handle, buffer[done..], offset + done);
                    if (n <= 0) return false;
                    done += n;
                }
                return true;
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        public override void Dispose() => handle.Dispose();
    }
}
