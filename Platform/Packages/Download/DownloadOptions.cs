namespace Plat.Packages;

/// <summary>How a downloader reaches the server and how patiently it treats one file.</summary>
internal sealed class DownloadOptions
{
    /// <summary>First wait after a transient failure; each further failure doubles it.</summary>
    public static readonly TimeSpan DefaultBackoff = TimeSpan.FromSeconds(0.5);

    /// <summary>The longest wait between two attempts at a file.</summary>
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(8);

    public required HttpClient Http { get; init; }

    /// <summary>Base addresses ending in '/': the main one, then the fallback when configured. Attempts take them in turn.</summary>
    public required string[] BaseUrls { get; init; }

    public int MaxParallel { get; init; } = 8;

    /// <summary>Further attempts after a transient failure.</summary>
    public int Retries { get; init; } = 2;

    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan Backoff { get; init; } = DefaultBackoff;

    public static DownloadOptions From(PackageSettings settings, HttpClient http)
    {
        var urls = new List<string> { settings.BaseUrl(false) };
        if (!string.IsNullOrWhiteSpace(settings.FallbackHostUrl))
            urls.Add(settings.BaseUrl(true));
        return new DownloadOptions
        {
            Http = http,
            BaseUrls = urls.ToArray(),
            MaxParallel = Math.Max(1, settings.MaxParallelDownloads),
            Retries = Math.Max(0, settings.RetriesPerFile),
            StallTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.StallTimeoutSeconds)),
        };
    }

    /// <summary>The wait before attempt number <paramref name="failures"/> + 1, with a little jitter so parallel files do not return in step.</summary>
    public TimeSpan BackoffAfter(int failures)
    {
        var factor = Math.Pow(2, Math.Max(0, failures - 1));
        var ms = Math.Min(Backoff.TotalMilliseconds * factor, MaxBackoff.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(ms * (0.8 + 0.4 * Random.Shared.NextDouble()));
    }
}
