using System.Globalization;

namespace Plat.Framework;

/// <summary>Text helpers whose output does not depend on the machine's locale.</summary>
public static class Text
{
    /// <summary>Composite formatting in the invariant culture.</summary>
    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
