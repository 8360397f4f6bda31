using System.Net;
using System.Net.Sockets;

namespace Download.Tests;

/// <summary>
/// A relay on 127.0.0.1 in front of the patch server that holds the answer for one file until the client
/// has asked for <see cref="OthersBeforeRelease"/> other bundles, and the other bundles' bodies until the
/// test calls <see cref="ReleaseOthers"/>, so a test knows which transfers are in flight when that answer
/// arrives and can let them end only once the client has acted on it.
/// </summary>
public sealed class HoldingGate : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly HttpClient _upstream = new();
    private readonly string _target;
    private readonly string _held;
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _othersGo = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _others;

    public HoldingGate(string target, string heldFile, int othersBeforeRelease)
    {
        _target = target;
        _held = heldFile;
        OthersBeforeRelease = othersBeforeRelease;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = "http://127.0.0.1:" + port + "/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl { get; }

    public int OthersBeforeRelease { get; }

    /// <summary>Lets the other bundles' bodies go, now and from now on.</summary>
    public void ReleaseOthers() => _othersGo.TrySetResult();

    private async Task AcceptAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (!_listener.IsListening)
            {
                return;
            }
            _ = Task.Run(() => RelayAsync(context));
        }
    }

    private async Task RelayAsync(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_target + path.TrimStart('/')));
            if (context.Request.Headers["Range"] is { } range)
                request.Headers.TryAddWithoutValidation("Range", range);
            using var answer = await _upstream.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var held = path.EndsWith("/" + _held, StringComparison.Ordinal);
            if (held)
            {
                await _release.Task.ConfigureAwait(false);
            }
            else if (path.EndsWith(".bundle", StringComparison.Ordinal))
            {
                if (Interlocked.Increment(ref _others) >= OthersBeforeRelease)
                    _release.TrySetResult();
                // Their answers wait, so these transfers are still in flight when the held answer arrives.
                await _othersGo.Task.ConfigureAwait(false);
            }
            context.Response.StatusCode = (int)answer.StatusCode;
            if (answer.Content.Headers.ContentLength is { } length)
                context.Response.ContentLength64 = length;
            if (answer.Content.Headers.ContentRange is { } contentRange)
                context.Response.Headers["Content-Range"] = contentRange.ToString();
            await using var body = await answer.Content.ReadAsStreamAsync().ConfigureAwait(false);
            await body.CopyToAsync(context.Response.OutputStream).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception) when (!_listener.IsListening)
        {
        }
        catch (HttpListenerException)
        {
            // The client went away.
        }
    }

    public void Dispose()
    {
        _release.TrySetResult();
        _othersGo.TrySetResult();
        _listener.Close();
        _upstream.Dispose();
    }
}
