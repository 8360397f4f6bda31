namespace Plat.Packages;

/// <summary>An asset of a loaded manifest and where its bytes are.</summary>
internal sealed class AssetInfo
{
    private AssetRecord? _record;

    public required string Address { get; init; }
    public required string Path { get; init; }
    public required string KindText { get; init; }
    public required AssetKind Kind { get; init; }
    public required string[] Tags { get; init; }

    /// <summary>Index into the manifest's bundles; -1 for an asset read straight from a file (editor simulation).</summary>
    public int Bundle { get; init; } = -1;
    public long Offset { get; init; }
    public long Length { get; init; }

    /// <summary>Lower-case hex SHA-256 of the asset's own bytes; null when the manifest gives only its bundle's hash.</summary>
    public string? Sha256 { get; init; }

    /// <summary>The file on disk in editor simulation.</summary>
    public string? SourceFile { get; init; }

    /// <summary>The name a loaded text asset carries: the file name without its last extension.</summary>
    public string AssetName => System.IO.Path.GetFileNameWithoutExtension(Path);

    public AssetRecord Record => _record ??= new AssetRecord(Address, Path, KindText, Tags);
}
