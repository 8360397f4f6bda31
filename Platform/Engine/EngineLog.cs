namespace Plat.Engine;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Fatal = 4,
}

/// <summary>Which log a line was written to: the engine's or the framework's.</summary>
public enum LogChannel
{
    Engine = 0,
    Framework = 1,
}

public readonly record struct LogEntry(LogChannel Channel, LogLevel Level, string Text);

/// <summary>The engine's log: information, warning and error.</summary>
public static class EngineLog
{
    public static void Info(string? text) => LogHub.Write(LogChannel.Engine, LogLevel.Info, text);

    public static void Warning(string? text) => LogHub.Write(LogChannel.Engine, LogLevel.Warning, text);

    public static void Error(string? text) => LogHub.Write(LogChannel.Engine, LogLevel.Error, text);

    /// <summary>An exception that escaped a hook, callback or continuation: error level, full text.</summary>
    public static void Exception(Exception ex) => LogHub.Write(LogChannel.Engine, LogLevel.Error, ex.ToString());
}
