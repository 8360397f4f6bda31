/*
 * Runs a real nginx over a folder on a loopback port for as long as the object lives. The
 * constructor picks a port, writes a configuration into a fresh temporary folder, starts the
 * process and returns only once a connection succeeds, so BaseUrl can be used straight away.
 * Dispose stops the process before deleting that folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quorvel.TestSupport;

/// <summary>
/// nginx (the Debian package) serving a folder on 127.0.0.1 as a plain static server, in the foreground
/// as a child process, with its own configuration, logs and temporary folders.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    /// <param name="root">The folder served at "/".</param>
    /// <param name="workerConnections">Connections the one worker may hold at once.</param>
    /// <param name="httpDirectives">Further directives of the http block (each with its ';'), for tuning a measurement.</param>
    public NginxServer(string root, int workerConnections = 256, IReadOnlyList<string>? httpDirectives = null)
    {
        // The first path that exists wins, so the sbin binary is preferred when both are there.
        var binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (Debian package nginx; ./setup.sh installs it)");
        _folder = Path.Combine(Path.GetTempPath(), "nginx-" + Guid.NewGuid().ToString("N"));
        var t = Path.Combine(_folder, "tmp");
        Directory.CreateDirectory(t);
        // Must be set before the configuration is composed, as the listen line and the later
        // connection attempts both read it.
        Port = FreePort();
        // With daemon and master process off, nginx stays in the process started here, so
        // HasExited and Kill act on the server itself.
        var lines = new List<string>
        {
            "daemon off;",
            "master_process off;",
            "worker_processes 1;",
            "pid " + Path.Combine(_folder, "nginx.pid") + ";",
            "error_log " + Path.Combine(_folder, "error.log") + " warn;",
            "events { worker_connections " + workerConnections.ToString(CultureInfo.InvariantCulture) + "; }",
            "http {",
            "  access_log off;",
        };
        // Extra directives go in unchanged, at http level ahead of the server block; null adds
        // none.
        lines.AddRange((httpDirectives ?? []).Select(d => "  " + d));
        lines.AddRange(
        [
            "  default_type application/octet-stream;",
            "  client_body_temp_path " + t + "; proxy_temp_path " + t + "; fastcgi_temp_path " + t + "; uwsgi_temp_path " + t + "; scgi_temp_path " + t + ";",
            "  server { listen 127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "; root " + Path.GetFullPath(root) + "; location / { } }",
            "}",
            "",
        ]);
        File.WriteAllText(Path.Combine(_folder, "nginx.conf"), string.Join('\n', lines));
        // Redirecting the output needs UseShellExecute off, and the argument list passes paths
        // with spaces without quoting.
        var start = new ProcessStartInfo(binary)
        {
            ArgumentList = { "-p", _folder, "-c", Path.Combine(_folder, "nginx.conf") },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        WaitUntilListening();
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port, which has to be read while the listener is
        // still open.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void WaitUntilListening()
    {
        var sw = Stopwatch.StartNew();
        // Retries about every 20 ms for up to ten seconds, as connections are refused until nginx
        // listens.
        while (sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before each attempt, so a rejected configuration is reported at once with
            // nginx's own message instead of running into the timeout.
            if (_process.HasExited)
                throw new InvalidOperationException("nginx exited: " + _process.StandardError.ReadToEnd() + ReadErrorLog());
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new TimeoutException("nginx is not listening on " + BaseUrl + ReadErrorLog());
    }

    /// <summary>
    /// Gives the log with a leading space, ready to append to a message, or an empty string if
    /// nginx wrote none.
    /// </summary>
    private string ReadErrorLog()
    {
        var log = Path.Combine(_folder, "error.log");
        return File.Exists(log) ? " " + File.ReadAllText(log) : "";
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                // Kill doesn't wait for the process to end, so this allows it up to five seconds
                // before its folder is deleted.
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        try
        {
            // An IOException here leaves the folder behind rather than failing the test.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
