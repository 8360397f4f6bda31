namespace Plat.CodeModules;

/// <summary>Thrown when a code module's bytes do not hash to the value the package manifest promises.</summary>
public sealed class ModuleIntegrityException : Exception
{
    /// <summary>Creates the exception with both hashes in lower-case hex.</summary>
    public ModuleIntegrityException(string expectedSha256, string actualSha256)
        : base($"Code module bytes do not match the manifest: expected SHA-256 {expectedSha256}, got {actualSha256}. The module was not loaded.")
    {
        ExpectedSha256 = expectedSha256;
        ActualSha256 = actualSha256;
    }

    /// <summary>The hash the manifest gives, lower-case hex.</summary>
    public string ExpectedSha256 { get; }

    /// <summary>The hash of the bytes that were offered, lower-case hex.</summary>
    public string ActualSha256 { get; }
}
