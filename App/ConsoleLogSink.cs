using Plat.Engine;

namespace Quorvel.App;

/// <summary>Log lines on the console: information on standard output, warnings and errors on standard error.</summary>
public sealed class ConsoleLogSink : IDisposable
{
    private readonly IDisposable _subscription;

    public ConsoleLogSink(LogLevel minimum = LogLevel.Info) => _subscription = LogHub.AddSink(e =>
    {
        if (e.Level < minimum)
            return;
        var line = $"[{e.Level}] {e.Text}";
        if (e.Level >= LogLevel.Warning)
            Console.Error.WriteLine(line);
        else
            Console.Out.WriteLine(line);
    });

    public void Dispose() => _subscription.Dispose();
}
