using System.Text;

namespace DevServers;

/// <summary>Reads one HTTP/1.1 request (request line, headers, a body of Content-Length bytes) for the small dev servers.</summary>
internal static class HttpRequestReader
{
    private static bool EndsWithBlankLine(MemoryStream head)
    {
        if (head.Length < 4) return false;
        var b = head.GetBuffer();
        int n = (int)head.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    public static (string Method, string Path, byte[] Body) Read(Stream net)
    {
        var head = new MemoryStream();
        int b;
        while (!EndsWithBlankLine(head) && (b = net.ReadByte()) >= 0)
        {
            head.WriteByte((byte)b);
            if (head.Length > 16 * 1024) throw new FormatException("header too long");
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] first = lines[0].Split(' ');
        if (first.Length < 2) throw new FormatException("bad request line");
        int length = 0;
        foreach (var l in lines)
            if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        if (length < 0 || length > 64 * 1024 * 1024) throw new FormatException("bad length");
        var body = new byte[length];
        int got = 0;
        while (got < length)
        {
            int n = net.Read(body, got, length - got);
            if (n <= 0) throw new IOException("body cut short");
            got += n;
        }
        string path = first[1];
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        return (first[0], path, body);
    }
}
