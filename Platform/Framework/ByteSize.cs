using System.Globalization;

namespace Plat.Framework;

/// <summary>Byte counts as the player reads them.</summary>
public static class ByteSize
{
    private const long Kilo = 1024;
    private const long Mega = Kilo * 1024;
    private const long Giga = Mega * 1024;

    /// <summary>
    /// Below 1024 (zero and negatives included) the count and " Bytes"; then two decimals of KB, MB or GB.
    /// The divisions are done in single precision.
    /// </summary>
    public static string Format(long bytes)
    {
        if (bytes < Kilo)
            return bytes.ToString(CultureInfo.InvariantCulture) + " Bytes";
        if (bytes < Mega)
            return Text.Format("{0:F2} KB", bytes / 1024f);
        if (bytes < Giga)
            return Text.Format("{0:F2} MB", bytes / 1024f / 1024f);
        return Text.Format("{0:F2} GB", bytes / 1024f / 1024f / 1024f);
    }
}
