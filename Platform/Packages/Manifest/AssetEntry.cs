namespace Plat.Packages;

/// <summary>One asset of a manifest as parsed: plain values and references into the manifest's bytes.</summary>
internal struct AssetEntry
{
    public Utf8Ref Address;
    public Utf8Ref Path;
    public Utf8Ref KindText;
    public AssetKind Kind;
    public int Bundle;
    public long Offset;
    public long Length;
    public int TagStart;
    public int TagCount;

    /// <summary>Hex SHA-256 of the asset's bytes; empty when the manifest gives none.</summary>
    public Utf8Ref Sha256;
}
