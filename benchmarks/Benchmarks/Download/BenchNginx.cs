using Quorvel.TestSupport;

namespace Quorvel.Benchmarks.Download;

/// <summary>The static server the download measurements run against: many requests over few kept-alive connections.</summary>
internal static class BenchNginx
{
    public static NginxServer Start(string root) =>
        new(root, workerConnections: 1024, httpDirectives: ["sendfile on;", "keepalive_requests 100000;"]);
}
