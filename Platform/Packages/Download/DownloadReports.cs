namespace Plat.Packages;

/// <summary>A downloader's progress in one frame.</summary>
public sealed record DownloadProgressReport(string PackageName, float Progress, int TotalCount, int CurrentCount, long TotalBytes, long CurrentBytes);

/// <summary>The first file a download failed on.</summary>
public sealed record DownloadErrorReport(string PackageName, string FileName, string Error);
