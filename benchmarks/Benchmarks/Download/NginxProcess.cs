/*
 * Runs nginx over a given folder, keeping its configuration, pid file, error log and temporary
 * files in a new folder of its own. The constructor finds a free port, writes the configuration,
 * starts the process and returns only once the port accepts a connection, so callers can send
 * requests at once. Dispose ends the process and then removes that folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quorvel.Benchmarks.Download;

/// <summary>nginx (Debian package) serving a folder on 127.0.0.1, in the foreground as a child process.</summary>
public sealed class NginxProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    public NginxProcess(string root)
    {
        var binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (Debian package nginx; ./setup.sh installs it)");
        _folder = Path.Combine(Path.GetTempPath(), "bench-nginx-" + Guid.NewGuid().ToString("N"));
        var t = Path.Combine(_folder, "tmp");
        Directory.CreateDirectory(t);
        // Binding to port 0 lets the system choose a free port. The listener must be stopped again
        // before nginx can bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var conf = Path.Combine(_folder, "nginx.conf");
        // With daemon and master process off, nginx stays the one process started here, so killing
        // _process stops the server itself.
        File.WriteAllText(conf, string.Join('\n',
            "daemon off;", "master_process off;", "worker_processes 1;",
            "pid " + Path.Combine(_folder, "nginx.pid") + ";",
            "error_log " + Path.Combine(_folder, "error.log") + " warn;",
            "events { worker_connections 1024; }",
            "http {", "  access_log off;", "  sendfile on;", "  keepalive_requests 100000;", "  default_type application/octet-stream;",
            "  client_body_temp_path " + t + "; proxy_temp_path " + t + "; fastcgi_temp_path " + t + "; uwsgi_temp_path " + t + "; scgi_temp_path " + t + ";",
            "  server { listen 127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "; root " + Path.GetFullPath(root) + "; location / { } }",
            "}", ""));
        _process = Process.Start(new ProcessStartInfo(binary) { ArgumentList = { "-p", _folder, "-c", conf }, UseShellExecute = false })
            ?? throw new InvalidOperationException("nginx did not start");
        var sw = Stopwatch.StartNew();
        // Tries every 20 ms. After ten seconds, or once nginx has exited, the filter no longer
        // matches and the SocketException leaves the constructor.
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (sw.Elapsed < TimeSpan.FromSeconds(10) && !_process.HasExited)
            {
                Thread.Sleep(20);
            }
        }
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Killing is asynchronous, so the exit is awaited, for up to five seconds, before the
            // folder nginx writes to is deleted.
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
