namespace Plat.Packages;

/// <summary>
/// The one rule for reading a package's version text ("1.1.0"): the launcher compares versions with it and
/// the builder refuses texts it would not read.
/// </summary>
public static class PackageVersion
{
    /// <summary>Reads <paramref name="text"/> as a version; on failure <paramref name="error"/> says why.</summary>
    public static bool TryParse(string? text, out Version version, out string error)
    {
        try
        {
            version = Version.Parse(text ?? "");
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            version = new Version();
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// True when both texts read as versions and <paramref name="version"/> is the lower one, parts left out
    /// counting as 0 (1.2 and 1.2.0 are the same version). Texts that do not read compare as nothing.
    /// </summary>
    public static bool IsLower(string? version, string? than) =>
        TryParse(version, out var a, out _) && TryParse(than, out var b, out _) && Full(a) < Full(b);

    private static Version Full(Version v) => new(v.Major, v.Minor, Math.Max(0, v.Build), Math.Max(0, v.Revision));
}
