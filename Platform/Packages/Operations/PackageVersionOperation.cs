namespace Plat.Packages;

/// <summary>A version request: its result is the package version text the source offers.</summary>
public sealed class PackageVersionOperation : Operation<string>
{
    internal PackageVersionOperation()
    {
    }

    /// <summary>The version text of a succeeded request; empty otherwise.</summary>
    public string PackageVersion => Result ?? "";
}
