namespace Plat.Packages;

/// <summary>A package file or answer that cannot be used; the message names the file and the problem.</summary>
public sealed class PackageException(string message) : Exception(message);
