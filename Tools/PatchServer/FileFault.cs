namespace Quorvel.Tools.PatchServer;

/// <summary>A failure the server plays for one file, so tests can see how the client copes.</summary>
public enum FileFault
{
    /// <summary>Answers 404 as if the file were not there.</summary>
    NotFound,
    /// <summary>Reads the request and never answers.</summary>
    NoAnswer,
    /// <summary>Serves the file with one byte changed, length unchanged.</summary>
    Corrupt,
    /// <summary>Serves only the first half, with a matching length, as if the file were cut short.</summary>
    Truncate,
    /// <summary>Announces the whole length, sends half and closes the connection.</summary>
    DropMidway,
    /// <summary>Answers 500.</summary>
    ServerError,
}
