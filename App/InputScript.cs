using System.Globalization;
using Plat.Engine;

namespace Quorvel.App;

/// <summary>
/// Scripted input read from a file: "FRAME key NAME" taps a key in that frame, "FRAME click OBJECT-PATH"
/// clicks an object; frames count from 1. Blank lines and lines starting with "#" are skipped.
/// </summary>
public sealed class InputScript
{
    private readonly Dictionary<long, List<Action<InputState>>> _byFrame = new();

    private InputScript()
    {
    }

    /// <summary>How many key taps and clicks the script holds.</summary>
    public int Count { get; private set; }

    public static InputScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot read the input script: {ex.Message}");
        }
        return Parse(path, lines);
    }

    /// <summary>Parses script lines; <paramref name="fileName"/> only names the source in errors.</summary>
    public static InputScript Parse(string fileName, IReadOnlyList<string> lines)
    {
        var script = new InputScript();
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            string Where() => $"{fileName}:{n + 1}";
            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length < 3)
                throw new InputScriptException($"{Where()}: expected \"FRAME key NAME\" or \"FRAME click OBJECT-PATH\", got \"{line}\".");
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new InputScriptException($"{Where()}: the frame must be a whole number of at least 1, not \"{parts[0]}\".");
            switch (parts[1])
            {
                case "key":
                    if (parts[2].Contains(' ') || !KeyNames.TryParse(parts[2], out var key))
                        throw new InputScriptException($"{Where()}: unknown key name \"{parts[2]}\".");
                    script.Add(frame, s => s.Tap(key));
                    break;
                case "click":
                    var target = parts[2];
                    script.Add(frame, s => s.ScriptedClicks.Add(target));
                    break;
                default:
                    throw new InputScriptException($"{Where()}: unknown action \"{parts[1]}\" (use key or click).");
            }
        }
        return script;
    }

    /// <summary>Feeds the script to the frame loop from the next frame on.</summary>
    public void Install() => GameLoop.ScriptedInputs = Apply;

    private void Add(long frame, Action<InputState> action)
    {
        if (!_byFrame.TryGetValue(frame, out var list))
            _byFrame[frame] = list = new List<Action<InputState>>();
        list.Add(action);
        Count++;
    }

    // Scripted input runs before the frame's time advances, so the frame being built is the next one.
    private void Apply(InputState state)
    {
        if (_byFrame.TryGetValue(FrameTime.FrameCount + 1, out var actions))
            foreach (var a in actions)
                a(state);
    }
}
