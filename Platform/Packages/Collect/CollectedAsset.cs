namespace Plat.Packages;

/// <summary>A file the collection rules put into the package.</summary>
/// <param name="SourceFile">The file on disk.</param>
/// <param name="Address">The file name without its last extension.</param>
/// <param name="Path">"Assets/" + its path in the Assets folder.</param>
public sealed record CollectedAsset(string SourceFile, string Address, string Path, string Kind, string[] Tags);

/// <summary>The files that go into one bundle, in order.</summary>
public sealed record CollectedBundle(string RuleName, IReadOnlyList<CollectedAsset> Assets);
