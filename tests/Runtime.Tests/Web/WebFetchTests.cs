using System.Net;
using System.Net.Sockets;
using System.Text;
using Runtime;

namespace Runtime.Tests.Web;

public class WebFetchTests
{
    public WebFetchTests() => World.StartFresh();

    private static void StepUntilDone(LoadOperation op)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < deadline)
        {
            World.Current.Step();
            Thread.Sleep(5);
        }
        Assert.True(op.IsDone, "fetch did not finish");
    }

    /// <summary>Answers one HTTP request on 127.0.0.1 with the given status and body, then stops.</summary>
    private static (string Url, Task Served) ServeOnce(int status, string body)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var served = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(10));
                using var stream = client.GetStream();
                var buf = new byte[4096];
                var req = new StringBuilder();
                while (!req.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buf);
                    if (n == 0) break;
                    req.Append(Encoding.ASCII.GetString(buf, 0, n));
                }
                var payload = Encoding.UTF8.GetBytes(body);
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head);
                await stream.WriteAsync(payload);
            }
            finally { listener.Stop(); }
        });
        return ($"http://127.0.0.1:{port}/f.txt", served);
    }

    [Fact]
    public async Task HttpFetchCompletesOnTheMainThreadWithTheBody()
    {
        var (url, served) = ServeOnce(200, "版本 1.2");
        var f = WebFetch.Get(url);
        Assert.False(f.IsDone);
        StepUntilDone(f);
        Assert.Null(f.Error);
        Assert.Equal("版本 1.2", f.Text);
        Assert.Equal(200, f.StatusCode);
        await served.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task HttpErrorStatusIsAnError()
    {
        var (url, served) = ServeOnce(404, "gone");
        var f = WebFetch.Get(url);
        StepUntilDone(f);
        Assert.Equal(404, f.StatusCode);
        Assert.NotNull(f.Error);
        Assert.False(f.Succeeded);
        await served.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void FileAddressesAndPlainPathsAreRead()
    {
        using var dir = new TempFolder();
        var path = dir.File("a b.txt", "local");
        foreach (var url in new[] { new Uri(path).AbsoluteUri, "file://" + path, path })
        {
            var f = WebFetch.Get(url);
            StepUntilDone(f);
            Assert.True(f.Succeeded, url + ": " + f.Error);
            Assert.Equal("local", f.Text);
        }
        var missing = WebFetch.Get("file://" + Path.Combine(dir.Path, "none.txt"));
        StepUntilDone(missing);
        Assert.NotNull(missing.Error);
        Assert.Empty(missing.Bytes);
    }

    [Fact]
    public void AFetchedPackageOpensFromTheBody()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "ui.pkb");
        File.WriteAllBytes(path, AssetPackageWriter.Write(new Dictionary<string, byte[]> { ["a.txt"] = "x"u8.ToArray() }));
        var f = WebFetch.Get("file://" + path);
        StepUntilDone(f);
        try
        {
            Assert.NotNull(f.Package);
            Assert.Same(f.Package, f.Package);
            Assert.Equal("x", f.Package!.LoadAsset<TextAsset>("a")!.Text);
        }
        finally { AssetPackage.UnloadAll(true); }
        var text = WebFetch.Get("file://" + dir.File("t.txt", "plain"));
        StepUntilDone(text);
        Assert.Null(text.Package);
    }

    [Fact]
    public void UnsupportedAddressFails()
    {
        var f = WebFetch.Get("ftp://127.0.0.1/x");
        StepUntilDone(f);
        Assert.Equal("unsupported address", f.Error);
    }
}
