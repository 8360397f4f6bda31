namespace Plat.Packages;

/// <summary>Why one attempt at a file ended without a verified file.</summary>
internal enum TransferFailureKind
{
    /// <summary>Connection error, timeout, stall, 5xx, 408, 429: worth another attempt after a wait.</summary>
    Transient,
    /// <summary>The bytes are not the manifest's (size or SHA-256): the partial file is dropped and one fresh attempt follows.</summary>
    WrongContent,
    /// <summary>404, another client error, or the disk: no further attempt.</summary>
    Permanent,
}

/// <summary>An attempt at a file failed; the message names the file or address and the problem.</summary>
internal sealed class TransferFailure(TransferFailureKind kind, string message) : Exception(message)
{
    public TransferFailureKind Kind { get; } = kind;
}
