namespace Plat.Packages;

/// <summary>A bundle of a loaded manifest.</summary>
internal sealed class BundleInfo(string name, long size, string sha256)
{
    public string Name { get; } = name;
    public long Size { get; } = size;

    /// <summary>Lower-case hex SHA-256 of the file.</summary>
    public string Sha256 { get; } = sha256;
}
