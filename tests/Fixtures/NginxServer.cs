using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Fixtures;

/// <summary>
/// nginx serving a folder on a free 127.0.0.1 port, with its own configuration, logs and pid in a temporary
/// folder (scripts/test.sh installs nginx when it is missing). The access log holds one line per request:
/// "URI|Range|status|bytes sent". Disposing stops it by its pid and deletes the temporary folder.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    public int Port { get; }
    public string Root { get; }
    public string Folder { get; }
    public string AccessLog => Path.Combine(Folder, "access.log");

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    public static string? Executable { get; } = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    private NginxServer(string root, string folder, int port, Process process)
    {
        Root = root;
        Folder = folder;
        Port = port;
        _process = process;
    }

    /// <summary>
    /// Starts nginx on <paramref name="root"/>; a <paramref name="port"/> of 0 picks a free one.
    /// <paramref name="serverConfig"/> is added inside the server block (for example a location with a rate limit).
    /// </summary>
    public static NginxServer Start(string root, int port = 0, string serverConfig = "")
    {
        string exe = Executable ?? throw new InvalidOperationException("nginx is not installed (scripts/test.sh installs it)");
        for (int attempt = 0; ; attempt++)
        {
            string folder = Path.Combine(Path.GetTempPath(), "nginx-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            int p = port != 0 ? port : FreePort();
            File.WriteAllText(Path.Combine(folder, "nginx.conf"), Config(Path.GetFullPath(root), folder, p, serverConfig));
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-p", folder, "-e", Path.Combine(folder, "error.log"), "-c", Path.Combine(folder, "nginx.conf"), "-g", "daemon off;" })
                psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            if (WaitListening(p, process))
                return new NginxServer(Path.GetFullPath(root), folder, p, process);
            string err = File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : "";
            Stop(process);
            TryDelete(folder);
            if (attempt >= 2 || port != 0) throw new InvalidOperationException("nginx did not start: " + err);
        }
    }

    /// <summary>The access log lines so far (nginx writes each line when the request ends).</summary>
    public List<string> Requests() =>
        File.Exists(AccessLog) ? File.ReadAllLines(AccessLog).Where(l => l.Length > 0).ToList() : new List<string>();

    public void Dispose()
    {
        Stop(_process);
        TryDelete(Folder);
    }

    private static string Config(string root, string folder, int port, string serverConfig) => $$"""
        worker_processes 1;
        pid {{folder}}/nginx.pid;
        error_log {{folder}}/error.log;
        user root;
        events { worker_connections 64; }
        http {
            log_format plain '$request_uri|$http_range|$status|$body_bytes_sent';
            access_log {{folder}}/access.log plain;
            client_body_temp_path {{folder}}/body;
            proxy_temp_path {{folder}}/proxy;
            fastcgi_temp_path {{folder}}/fastcgi;
            uwsgi_temp_path {{folder}}/uwsgi;
            scgi_temp_path {{folder}}/scgi;
            default_type application/octet-stream;
            sendfile on;
            keepalive_timeout 0;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location / { }
                {{serverConfig}}
            }
        }
        """;

    /// <summary>A port of 127.0.0.1 that was free a moment ago (for a server that must come back on the same port).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private static bool WaitListening(int port, Process process)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until)
        {
            if (process.HasExited) return false;
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
