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
}
