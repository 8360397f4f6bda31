using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;

namespace Quorvel.Tools.PatchServer;

/// <summary>
/// A folder's files over HTTP/1.1 on 127.0.0.1 (Kestrel and its static file handler): GET and HEAD,
/// byte ranges, ETags and conditional requests, keep-alive, an optional rate limit, and switchable faults
/// per file. It serves plain static files, as any web server or CDN would, so the client can rely on
/// nothing particular to it. Bodies are streamed from disk; slow, idle and half-sent connections are
/// bounded by Kestrel's limits.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    /// <summary>How long a client may take to send a request's head.</summary>
    public static readonly TimeSpan HeaderTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a kept-alive connection may sit idle between requests.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The largest request head (request line and headers) accepted.</summary>
    public const int MaxHeadBytes = 16 * 1024;

    /// <summary>
    /// Response bytes a connection may have queued before the sender waits for the client, in Kestrel and
    /// in the socket transport below it. The transport's own default (64 KB) stops the file reader after
    /// every chunk to wait for the socket's sender; room for several chunks keeps both going.
    /// </summary>
    private const int ResponseBufferBytes = 1024 * 1024;

    private readonly string _root;
    private readonly int _requestedPort;
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentQueue<ServedBody> _served = new();
    private int _requestCount;
    private WebApplication? _app;

    /// <summary>Serves <paramref name="root"/>; port 0 picks a free one.</summary>
    public StaticFileServer(string root, int port = 0)
    {
        _root = Path.GetFullPath(root);
        _requestedPort = port;
    }

    /// <summary>The port listened on once started.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:&lt;port&gt;/": the folder's root.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>Bytes per second for every response body; 0 for no limit.</summary>
    public long RateBytesPerSecond { get; set; }

    /// <summary>Faults by file name (the last path segment); "*" applies to every file.</summary>
    public ConcurrentDictionary<string, FileFault> Faults { get; } = new(StringComparer.Ordinal);

    /// <summary>Request targets in arrival order (path and query).</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>File bodies sent, in the order they ended (a body cut off by a vanished client ends late).</summary>
    public IReadOnlyList<ServedBody> Served => _served.ToArray();

    /// <summary>Where a line for each answered request goes; none when null.</summary>
    public RequestLog? Log { get; init; }

    /// <summary>Connections held at once, further ones being closed as they arrive; by default what the open-files limit allows.</summary>
    public int? MaxConnections { get; init; }

    public bool IsRunning => _app is not null;

    public void Start()
    {
        if (_app is not null)
            return;
        // After a stop it comes back on the same port, so clients see a server that went away and returned.
        var port = Port != 0 ? Port : _requestedPort;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = _root });
        builder.WebHost.UseSockets(o => o.MaxWriteBufferSize = ResponseBufferBytes);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.RequestHeadersTimeout = HeaderTimeout;
            k.Limits.KeepAliveTimeout = IdleTimeout;
            k.Limits.MaxRequestHeadersTotalSize = MaxHeadBytes;
            k.Limits.MaxRequestLineSize = MaxHeadBytes / 2;
            k.Limits.MaxResponseBufferSize = ResponseBufferBytes;
            k.Limits.MaxConcurrentConnections = MaxConnections ?? DefaultMaxConnections();
            k.Listen(IPAddress.Loopback, port, l => l.Protocols = HttpProtocols.Http1);
        });
        // Stopping drops open connections at once rather than waiting for their bodies to finish.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.Zero);
        var app = builder.Build();
        app.Use(ServeAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new FaultedFiles(new PhysicalFileProvider(_root), FaultFor),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            RedirectToAppendTrailingSlash = false,
        });
        app.Run(AnswerNothingHereAsync);
        // Started and stopped on the thread pool: the caller's thread may carry a context nobody pumps while it waits.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        Port = new Uri(address).Port;
        _app = app;
    }

    /// <summary>Stops listening and drops every open connection; <see cref="Start"/> serves again on the same port.</summary>
    public void Stop()
    {
        if (_app is not { } app)
            return;
        _app = null;
        Task.Run(async () =>
        {
            await app.StopAsync(new CancellationToken(canceled: true)).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }).GetAwaiter().GetResult();
    }

    public void Dispose() => Stop();

    internal void RecordServed(ServedBody body) => _served.Enqueue(body);

    private FileFault? FaultFor(string fileName) =>
        fileName.Length == 0 ? null : Faults.TryGetValue(fileName, out var f) ? f : Faults.TryGetValue("*", out var all) ? all : null;

    private async Task ServeAsync(HttpContext context, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        int index;
        lock (_requests)
        {
            index = _requestCount++;
            _requests.Enqueue(target);
        }
        var path = context.Request.Path.Value ?? "/";
        var fault = FaultFor(Path.GetFileName(path));
        var body = new FileBodySender(context, context.Features.GetRequiredFeature<IHttpResponseBodyFeature>(), this, index, path, fault);
        try
        {
            switch (fault)
            {
                case FileFault.NoAnswer:
                    try
                    {
                        await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                    return;
                case FileFault.ServerError:
                    await AnswerAsync(context, StatusCodes.Status500InternalServerError, "Internal Server Error").ConfigureAwait(false);
                    return;
                default:
                    context.Features.Set<IHttpResponseBodyFeature>(body);
                    await next(context).ConfigureAwait(false);
                    return;
            }
        }
        finally
        {
            Log?.Write(context.Connection.RemoteIpAddress?.ToString() ?? "-", context.Request.Method, target, context.Response.StatusCode, body.BytesSent, Stopwatch.GetElapsedTime(started));
        }
    }

    private static Task AnswerNothingHereAsync(HttpContext context)
    {
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.Headers.Allow = "GET, HEAD";
            return AnswerAsync(context, StatusCodes.Status405MethodNotAllowed, "Method Not Allowed");
        }
        return AnswerAsync(context, StatusCodes.Status404NotFound, "Not Found");
    }

    private static Task AnswerAsync(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain";
        var text = status.ToString(CultureInfo.InvariantCulture) + " " + reason + "\n";
        context.Response.ContentLength = text.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.WriteAsync(text);
    }

    /// <summary>
    /// What the open-files limit leaves after the descriptors the process already holds (the runtime keeps
    /// its loaded modules open) and a reserve for modules loaded later, halved so that every connection can
    /// also hold the file it sends: accepting then never runs out of descriptors.
    /// </summary>
    private static int DefaultMaxConnections()
    {
        const int Fallback = 1000, Reserve = 64, Most = 10_000;
        try
        {
            var inUse = Directory.EnumerateFileSystemEntries("/proc/self/fd").Count();
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                if (long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var limit))
                    return (int)Math.Clamp((limit - inUse - Reserve) / 2, 1, Most);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return Fallback;
    }
}
