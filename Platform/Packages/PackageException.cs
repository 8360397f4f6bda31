using System.Net;

namespace Plat.Packages;

/// <summary>A package file or answer that cannot be used; the message names the file and the problem.</summary>
public sealed class PackageException : Exception
{
    public PackageException(string message)
        : base(message)
    {
    }

    /// <summary>A file the server (or the built-in copy, for a missing file) answered with an HTTP status other than success.</summary>
    public PackageException(string message, string fileName, HttpStatusCode statusCode)
        : base(message)
    {
        FileName = fileName;
        StatusCode = statusCode;
    }

    /// <summary>The package file the status answered; null when no status was involved.</summary>
    public string? FileName { get; }

    /// <summary>The HTTP status the file was answered with; null when the failure was not an HTTP answer.</summary>
    public HttpStatusCode? StatusCode { get; }

    /// <summary>True when <paramref name="fileName"/> was answered "not found".</summary>
    public bool IsNotFound(string fileName) =>
        StatusCode == HttpStatusCode.NotFound && string.Equals(FileName, fileName, StringComparison.Ordinal);
}
