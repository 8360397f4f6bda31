using Plat.Engine;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>The device's error messages, each logged once however often the fault recurs.</summary>
internal sealed class GlReports
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public void Error(string key, string message)
    {
        if (_reported.Add(key))
            EngineLog.Error(message);
    }
}
