/*
 * Fetches small or whole files over HTTP into memory, with a size cap and a time limit for each
 * call. GetAsync starts one time budget, asks the main address through GetFromAsync and, if that
 * fails with budget left, asks the fallback address under the same budget. GetFromAsync checks
 * status, declared length and received length before it hands out bytes, and turns network errors
 * into PackageExceptions, the type GetAsync's fallback step catches. CreateClient builds a client
 * whose own timeout is off, so the budget token is what ends a slow request.
 */
using System.Globalization;
using System.Net;

namespace Plat.Packages;

/// <summary>
/// Reads files from the patch server's base address. Only plain GETs of static files: any HTTP server
/// or CDN can host a package. Failures become <see cref="PackageException"/>s whose text reads
/// "&lt;address&gt;&lt;file&gt; Error : HTTP/1.1 &lt;code&gt; &lt;reason&gt;" or names the network problem.
/// </summary>
internal sealed class RemoteFiles(PackageSettings settings, HttpClient http)
{
    /// <summary>Reads a whole file within <paramref name="timeout"/>; the fallback address is tried when the main one fails.</summary>
    public async Task<byte[]> GetAsync(string fileName, TimeSpan timeout, long maxBytes, bool appendTimestamp, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(settings.HostUrl))
            throw new PackageException(fileName + ": no server address is configured (HostUrl)");
        // One budget covers both addresses: with a 10 s timeout and a main address that fails
        // after 4 s, the fallback has 6 s left. The linked token also fires when the caller
        // cancels.
        using var budget = CancellationTokenSource.CreateLinkedTokenSource(ct);
        budget.CancelAfter(timeout);
        try
        {
            return await GetFromAsync(settings.BaseUrl(false), fileName, timeout, maxBytes, appendTimestamp, budget.Token).ConfigureAwait(false);
        }
        catch (PackageException first) when (!string.IsNullOrWhiteSpace(settings.FallbackHostUrl) && !ct.IsCancellationRequested && !budget.IsCancellationRequested)
        {
            // Reached only with a fallback configured and the budget still running; otherwise the
            // first exception goes to the caller unchanged.
            try
            {
                return await GetFromAsync(settings.BaseUrl(true), fileName, timeout, maxBytes, appendTimestamp, budget.Token).ConfigureAwait(false);
            }
            catch (PackageException second)
            {
                var text = first.Message + "; fallback: " + second.Message;
                // Both addresses answering the same status is that status; anything else is a plain failure.
                throw first.StatusCode is { } status && status == second.StatusCode
                    ? new PackageException(text, fileName, status)
                    : new PackageException(text);
            }
        }
    }

    private async Task<byte[]> GetFromAsync(string baseUrl, string fileName, TimeSpan timeout, long maxBytes, bool appendTimestamp, CancellationToken ct)
    {
        // Error texts use this form, without the timestamp query.
        var shown = baseUrl + fileName;
        var url = appendTimestamp
            ? shown + "?t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)
            : shown;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // Returns once the headers are in, so a bad status or an oversized declared length is
            // refused before the body is read.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new PackageException(shown + " Error : " + HttpStatusText.Of(response), fileName, response.StatusCode);
            var declared = response.Content.Headers.ContentLength;
            // With no Content-Length this comparison is false, and the loop below enforces the cap
            // alone.
            if (declared > maxBytes)
                throw new PackageException(shown + " Error : the file is larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var buffer = new MemoryStream(declared is { } d ? (int)Math.Min(d, int.MaxValue) : 4096);
            var chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the buffer never exceeds the cap: with 4000 bytes
                // held and a cap of 4096, 96 more pass and 97 are refused.
                if (buffer.Length + n > maxBytes)
                    throw new PackageException(shown + " Error : the file is larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
                buffer.Write(chunk, 0, n);
            }
            // Comparable because CreateClient turns decompression off: the bytes counted are the
            // bytes sent. Without a declared length there is nothing to compare.
            if (declared is { } expected && buffer.Length != expected)
                throw new PackageException(shown + " Error : the transfer ended after " + buffer.Length.ToString(CultureInfo.InvariantCulture) + " of " + expected.ToString(CultureInfo.InvariantCulture) + " bytes");
            return buffer.ToArray();
        }
        catch (OperationCanceledException)
        {
            throw new PackageException(shown + " Error : no answer within " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s (timeout)");
        }
        catch (HttpRequestException ex)
        {
            throw new PackageException(shown + " Error : " + ex.Message);
        }
        catch (IOException ex)
        {
            throw new PackageException(shown + " Error : " + ex.Message);
        }
    }


    /// <summary>The client the module uses for every request.</summary>
    public static HttpClient CreateClient(PackageSettings settings) => new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.ConnectTimeoutSeconds)),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = Math.Max(1, settings.MaxParallelDownloads),
    })
    {
        // HttpClient's default limit of 100 s would otherwise cut off calls given a longer
        // timeout.
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
