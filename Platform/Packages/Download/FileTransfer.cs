using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Plat.Packages;

/// <summary>
/// Fetches one bundle into the cache, off the main thread. The bytes go to the file's temporary name
/// in small buffers and through SHA-256 as they arrive, the disk starting to write them as they come;
/// a file of the manifest's size and hash is recorded with the cache, which syncs and renames it to its
/// real name with the rest of its batch (<see cref="PackageCache.SyncVerified"/>, <see cref="PackageCache.CommitSynced"/>). A partial file left
/// by an earlier attempt or run, complete or not, is resumed with a range request, its bytes hashed from
/// disk first.
/// </summary>
internal sealed class FileTransfer
{
    private const int BufferSize = 64 * 1024;
    private const long WritebackStep = 8L << 20;
    private const int ENOSPC = 28;

    private readonly PackageCache _cache;
    private readonly DownloadOptions _options;
    private long _received;

    /// <param name="partialLength">The length of the file's partial copy in the cache (0 when there is none), or null to look it up.</param>
    public FileTransfer(BundleInfo bundle, PackageCache cache, DownloadOptions options, long? partialLength = null)
    {
        Bundle = bundle;
        _cache = cache;
        _options = options;
        if (partialLength is null)
        {
            var partial = new FileInfo(cache.TempPathOf(bundle.Name));
            partialLength = partial.Exists ? partial.Length : 0;
        }
        // A partial file left by an earlier attempt is held already; counting it now keeps it out of the speed.
        _received = Math.Min(partialLength.Value, bundle.Size);
    }

    public BundleInfo Bundle { get; }

    /// <summary>The most bytes of this file held on disk so far (written by the transfer, read by the main thread).</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>Runs attempts until the file is in the cache; the exception of the last attempt otherwise.</summary>
    public async Task RunAsync(CancellationToken ct)
    {
        var failures = 0;
        var freshAttemptUsed = false;
        for (var attempt = 0; ; attempt++)
        {
            ct.ThrowIfCancellationRequested();
            try
            {
                await AttemptAsync(_options.BaseUrls[attempt % _options.BaseUrls.Length], ct).ConfigureAwait(false);
                return;
            }
            catch (TransferFailure f) when (f.Kind == TransferFailureKind.WrongContent && !freshAttemptUsed)
            {
                // The partial file may have been the bad part: one attempt from nothing settles it.
                freshAttemptUsed = true;
                DeleteTemp();
            }
            catch (TransferFailure f) when (f.Kind == TransferFailureKind.WrongContent)
            {
                DeleteTemp();
                throw;
            }
            catch (TransferFailure f) when (f.Kind == TransferFailureKind.Transient && failures < _options.Retries)
            {
                failures++;
                await Task.Delay(_options.BackoffAfter(failures), ct).ConfigureAwait(false);
            }
        }
    }

    private string TempPath => _cache.TempPathOf(Bundle.Name);

    private async Task AttemptAsync(string baseUrl, CancellationToken ct)
    {
        var url = baseUrl + Bundle.Name;
        using var file = OpenTemp();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            var have = file.Length;
            if (have > Bundle.Size)
            {
                SetLength(file, 0);
                have = 0;
            }
            HashExisting(file, have, hash, buffer);
            NoteReceived(have);
            if (have == Bundle.Size)
            {
                Finish(file, hash, url);
                return;
            }

            using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
            stall.CancelAfter(_options.StallTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (have > 0)
                request.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await Send(request, url, stall, ct).ConfigureAwait(false);
            have = AcceptResponse(response, file, hash, have, url);

            var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                while (true)
                {
                    stall.CancelAfter(_options.StallTimeout);
                    var n = await Read(stream, buffer, url, stall, ct).ConfigureAwait(false);
                    if (n == 0)
                        break;
                    if (have + n > Bundle.Size)
                        throw new TransferFailure(TransferFailureKind.WrongContent, url + " Error : the server sent more than the manifest's " + Size(Bundle.Size) + " bytes");
                    Write(file, buffer.AsSpan(0, n));
                    hash.AppendData(buffer, 0, n);
                    if ((have + n) / WritebackStep != have / WritebackStep)
                        DiskSync.StartWriteback(file.SafeFileHandle, have / WritebackStep * WritebackStep, WritebackStep);
                    have += n;
                    NoteReceived(have);
                }
            }
            if (have != Bundle.Size)
                throw new TransferFailure(TransferFailureKind.Transient, url + " Error : the transfer ended after " + Size(have) + " of " + Size(Bundle.Size) + " bytes");
            Finish(file, hash, url);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<HttpResponseMessage> Send(HttpRequestMessage request, string url, CancellationTokenSource stall, CancellationToken ct)
    {
        try
        {
            return await _options.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw Stalled(url);
        }
        catch (HttpRequestException ex)
        {
            throw new TransferFailure(TransferFailureKind.Transient, url + " Error : " + ex.Message);
        }
    }

    private async Task<int> Read(Stream stream, byte[] buffer, string url, CancellationTokenSource stall, CancellationToken ct)
    {
        try
        {
            return await stream.ReadAsync(buffer.AsMemory(0, BufferSize), stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw Stalled(url);
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException)
        {
            throw new TransferFailure(TransferFailureKind.Transient, url + " Error : " + ex.Message);
        }
    }

    private TransferFailure Stalled(string url) =>
        new(TransferFailureKind.Transient, url + " Error : no data for " + _options.StallTimeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s (stalled)");

    /// <summary>Checks the answer and lines the partial file up with the body that follows; the bytes the file now holds.</summary>
    private long AcceptResponse(HttpResponseMessage response, FileStream file, IncrementalHash hash, long have, string url)
    {
        var code = (int)response.StatusCode;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var range = response.Content.Headers.ContentRange;
            if (range is null || range.From != have || (range.Length is { } total && total != Bundle.Size))
            {
                // A range that does not continue our bytes, or a file of another size: start over from nothing.
                throw new TransferFailure(TransferFailureKind.WrongContent, url + " Error : the server answered a range that does not match the partial file or the manifest's size");
            }
        }
        else if (response.StatusCode == HttpStatusCode.OK)
        {
            if (have > 0)
            {
                // The server ignored the range and sends the whole file.
                SetLength(file, 0);
                hash.GetHashAndReset();
                have = 0;
            }
        }
        else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            throw new TransferFailure(TransferFailureKind.WrongContent, url + " Error : HTTP/1.1 416 Range Not Satisfiable (the server's file is shorter than the partial one)");
        }
        else
        {
            var kind = code is 408 or 429 || code >= 500 ? TransferFailureKind.Transient : TransferFailureKind.Permanent;
            throw new TransferFailure(kind, url + " Error : " + HttpStatusText.Of(response));
        }
        if (response.Content.Headers.ContentLength is { } length && length != Bundle.Size - have)
            throw new TransferFailure(TransferFailureKind.WrongContent, url + " Error : the server's file has " + Size(have + length) + " bytes, the manifest says " + Size(Bundle.Size));
        return have;
    }

    private void Finish(FileStream file, IncrementalHash hash, string url)
    {
        var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (!string.Equals(actual, Bundle.Sha256, StringComparison.Ordinal))
            throw new TransferFailure(TransferFailureKind.WrongContent, url + " Error : SHA-256 does not match the manifest (the file is corrupt or was changed)");
        try
        {
            file.Flush();
            DiskSync.StartWriteback(file.SafeFileHandle, Bundle.Size / WritebackStep * WritebackStep, 0);
            file.Dispose();
            _cache.AddVerified(Bundle.Name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DiskFailure(ex);
        }
    }

    private FileStream OpenTemp()
    {
        try
        {
            try
            {
                return Open();
            }
            catch (DirectoryNotFoundException)
            {
                // The downloader made the folder before it started; it was removed since.
                Directory.CreateDirectory(_cache.Folder);
                return Open();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DiskFailure(ex);
        }
    }

    // No sharing: a second writer of the same file fails instead of interleaving bytes.
    private FileStream Open() => new(TempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);

    private void HashExisting(FileStream file, long length, IncrementalHash hash, byte[] buffer)
    {
        try
        {
            file.Position = 0;
            var left = length;
            while (left > 0)
            {
                var n = file.Read(buffer, 0, (int)Math.Min(BufferSize, left));
                if (n == 0)
                    break;
                hash.AppendData(buffer, 0, n);
                left -= n;
            }
            file.Position = length;
        }
        catch (IOException ex)
        {
            throw DiskFailure(ex);
        }
    }

    private void Write(FileStream file, ReadOnlySpan<byte> bytes)
    {
        try
        {
            file.Write(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DiskFailure(ex);
        }
    }

    private void SetLength(FileStream file, long length)
    {
        try
        {
            file.SetLength(length);
            file.Position = length;
        }
        catch (IOException ex)
        {
            throw DiskFailure(ex);
        }
    }

    private void DeleteTemp()
    {
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private TransferFailure DiskFailure(Exception ex)
    {
        var full = (ex.HResult & 0xFFFF) == ENOSPC || ex.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);
        return new TransferFailure(TransferFailureKind.Permanent, full
            ? TempPath + ": the disk is full (" + ex.Message + ")"
            : TempPath + ": cannot write the download: " + ex.Message);
    }

    private void NoteReceived(long have)
    {
        // A high-water mark: bytes that a restart throws away were shown once and are not taken back.
        if (have > Interlocked.Read(ref _received))
            Interlocked.Exchange(ref _received, have);
    }

    private static string Size(long n) => n.ToString(CultureInfo.InvariantCulture);

}
