using System.Globalization;
using Plat.Engine;

namespace Plat.Framework;

/// <summary>
/// The framework's logger (five levels, written to the framework channel). The one-argument forms print
/// their text as is, so error texts with braces need no escaping; the others use composite formatting
/// in the invariant culture.
/// </summary>
public static class Log
{
    /// <summary>Debug line, verbatim; null prints an empty line.</summary>
    public static void Debug(string? text) => Write(LogLevel.Debug, text);

    /// <summary>Debug line, formatted in the invariant culture.</summary>
    public static void Debug(string format, params object?[] args) => Write(LogLevel.Debug, Format(format, args));

    /// <summary>Information line, verbatim; null prints an empty line.</summary>
    public static void Info(string? text) => Write(LogLevel.Info, text);

    /// <summary>Information line, formatted in the invariant culture.</summary>
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));

    /// <summary>Warning line, verbatim; null prints an empty line.</summary>
    public static void Warning(string? text) => Write(LogLevel.Warning, text);

    /// <summary>Warning line, formatted in the invariant culture.</summary>
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));

    /// <summary>Error line, verbatim; null prints an empty line.</summary>
    public static void Error(string? text) => Write(LogLevel.Error, text);

    /// <summary>Error line, formatted in the invariant culture.</summary>
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    /// <summary>Fatal line, verbatim; null prints an empty line.</summary>
    public static void Fatal(string? text) => Write(LogLevel.Fatal, text);

    /// <summary>Fatal line, formatted in the invariant culture.</summary>
    public static void Fatal(string format, params object?[] args) => Write(LogLevel.Fatal, Format(format, args));

    private static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Write(LogLevel level, string? text) => LogHub.Write(LogChannel.Framework, level, text ?? "");
}
