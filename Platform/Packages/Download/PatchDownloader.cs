namespace Plat.Packages;

/// <summary>Downloads the patch files of the active manifest that are neither built in nor cached.</summary>
public sealed class PatchDownloader : Operation
{
    internal PatchDownloader(string packageName) => PackageName = packageName;

    /// <summary>The package whose files it fetches.</summary>
    public string PackageName { get; }

    /// <summary>Files to download.</summary>
    public int TotalDownloadCount { get; internal set; }

    /// <summary>Bytes to download.</summary>
    public long TotalDownloadBytes { get; internal set; }

    /// <summary>Bytes received and verified so far.</summary>
    public long CurrentDownloadBytes { get; internal set; }

    /// <summary>Current bytes over total bytes.</summary>
    public float Progress => TotalDownloadBytes <= 0 ? 1f : (float)((double)CurrentDownloadBytes / TotalDownloadBytes);

    /// <summary>Called once, with the first failed file, after the transfers in flight have ended.</summary>
    public Action<DownloadErrorReport>? OnError { get; set; }

    /// <summary>Called in every frame in which the byte or file count changed.</summary>
    public Action<DownloadProgressReport>? OnProgress { get; set; }
}
