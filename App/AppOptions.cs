using System.Globalization;
using Plat.Engine;

namespace Quorvel.App;

/// <summary>The client's command line. The option names are stable: tests and tools use them.</summary>
public sealed record AppOptions
{
    public const string Usage =
        """
        usage: App [options]
          --play-mode editor|offline|host|web|custom   how the resource package is reached
          --server URL                 package server (http or https)
          --headless                   no window; nothing is drawn
          --frames N                   stop after N frames and exit 0
          --time-step SECONDS          fixed time the game sees in every frame; frames stay paced to the clock
          --data-dir DIR               preferences and package cache (default: the user's data folder)
          --log-file FILE              write every log line, with its level, to FILE
          --network lan|carrier|none   report this network reachability
          --screenshot FILE            write a PNG of the window
          --screenshot-frame N         the frame the screenshot shows (default 1)
          --input FILE                 scripted input: lines "FRAME key NAME" or "FRAME click OBJECT-PATH"
          --help                       show this text
        """;

    /// <summary>
    /// Null means the option was not given; FirstScene then keeps the play mode from the package
    /// settings.
    /// </summary>
    public PlayModeOption? PlayMode { get; init; }
    public Uri? Server { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    /// <summary>
    /// Setting this also switches off the wall-clock pacing of a headless run, so frames follow
    /// each other without sleeping.
    /// </summary>
    public float? TimeStep { get; init; }
    public string? DataDir { get; init; }
    public string? LogFile { get; init; }
    public Reachability? Network { get; init; }
    public string? Screenshot { get; init; }
    public int ScreenshotFrame { get; init; } = 1;
    public string? InputFile { get; init; }
    public bool Help { get; init; }

    /// <summary>Parses the arguments; throws <see cref="AppOptionsException"/> with a one-line message.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        // Holds names after any "=value" is cut off, so "--frames=5 --frames 6" is refused as a
        // repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Kept apart from the record because ScreenshotFrame defaults to 1; null here is the only
        // sign that the option was absent.
        int? screenshotFrame = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // "--frames=30" has its first "=" at index 8 and splits into "--frames" and "30".
            // Later "=" signs stay in the value, as a URL query needs. "--=x" has it at index 2,
            // stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (!seen.Add(arg))
                throw new AppOptionsException($"{arg} is given more than once.");

            // Gives the inline value if there is one, even an empty one, else consumes the next
            // argument. That second path advances the loop's i, so a case must call it only once.
            string Value()
            {
                if (inline is not null)
                    return inline;
                // A following "--" argument counts as the next option, so "--log-file --headless"
                // reports a missing value. A value that itself starts with "--" has to be written
                // with "=".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new AppOptionsException($"{arg} needs a value.");
                return args[++i];
            }

            // Rejects forms such as "--headless=false", which would otherwise switch the flag on.
            void NoValue()
            {
                if (inline is not null)
                    throw new AppOptionsException($"{arg} takes no value.");
            }

            switch (arg)
            {
                case "--play-mode":
                    o = o with { PlayMode = ParsePlayMode(Value()) };
                    break;
                case "--server":
                    o = o with { Server = ParseServer(Value()) };
                    break;
                case "--headless":
                    NoValue();
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    o = o with { Frames = ParseCount(arg, Value()) };
                    break;
                case "--time-step":
                    o = o with { TimeStep = ParseStep(Value()) };
                    break;
                case "--data-dir":
                    o = o with { DataDir = ParsePath(arg, Value()) };
                    break;
                case "--log-file":
                    o = o with { LogFile = ParsePath(arg, Value()) };
                    break;
                case "--network":
                    o = o with { Network = ParseNetwork(Value()) };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = ParsePath(arg, Value()) };
                    break;
                case "--screenshot-frame":
                    screenshotFrame = ParseCount(arg, Value());
                    break;
                case "--input":
                    o = o with { InputFile = ParsePath(arg, Value()) };
                    break;
                // Parsing goes on after this, so a bad argument elsewhere still wins over the help
                // text.
                case "--help" or "-h":
                    NoValue();
                    o = o with { Help = true };
                    break;
                default:
                    throw new AppOptionsException(arg.StartsWith('-') ? $"unknown option {arg}." : $"unexpected argument \"{arg}\".");
            }
        }

        if (screenshotFrame is { } frame)
        {
            if (o.Screenshot is null)
                throw new AppOptionsException("--screenshot-frame needs --screenshot.");
            o = o with { ScreenshotFrame = frame };
        }
        // A headless run has no render device, so nothing would be drawn to capture.
        if (o.Screenshot is not null && o.Headless)
            throw new AppOptionsException("--screenshot needs a window; it cannot be used with --headless.");
        // With --frames 5, frame 5 is accepted and frame 6 refused, because the loop requests the
        // shot just before it runs that frame.
        if (o.Screenshot is not null && o.Frames is { } last && o.ScreenshotFrame > last)
            throw new AppOptionsException($"--screenshot-frame {o.ScreenshotFrame} comes after the last frame (--frames {last}).");
        return o;
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "Editor" is refused.
    /// </summary>
    private static PlayModeOption ParsePlayMode(string v) => v switch
    {
        "editor" => PlayModeOption.Editor,
        "offline" => PlayModeOption.Offline,
        "host" => PlayModeOption.Host,
        "web" => PlayModeOption.Web,
        "custom" => PlayModeOption.Custom,
        _ => throw new AppOptionsException($"--play-mode must be editor, offline, host, web or custom, not \"{v}\"."),
    };

    private static Reachability ParseNetwork(string v) => v switch
    {
        "lan" => Reachability.LocalAreaNetwork,
        "carrier" => Reachability.CarrierData,
        "none" => Reachability.NotReachable,
        _ => throw new AppOptionsException($"--network must be lan, carrier or none, not \"{v}\"."),
    };

    private static Uri ParseServer(string v)
    {
        // The scheme test is needed because "localhost:8080" parses as an absolute URI whose
        // scheme is "localhost".
        if (Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
            return uri;
        throw new AppOptionsException($"--server must be an http or https URL, not \"{v}\".");
    }

    private static int ParseCount(string option, string v)
    {
        // NumberStyles.None allows digits only, so "+5", "-5" and "1,000" fail. A number too large
        // for int fails here too and gets the same message.
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1)
            return n;
        throw new AppOptionsException($"{option} must be a whole number of at least 1, not \"{v}\".");
    }

    private static float ParseStep(string v)
    {
        // The invariant culture makes "0.02" work on every machine and refuses "0,02". "NaN" and
        // infinities can parse, hence the finite check; "1e-50" rounds to zero and fails the last
        // test.
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s > 0)
            return s;
        throw new AppOptionsException($"--time-step must be a number of seconds above 0, not \"{v}\".");
    }

    private static string ParsePath(string option, string v)
    {
        // Checks only the text; the disk is first touched when ClientApp opens or creates the
        // path.
        if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            throw new AppOptionsException($"{option} needs a file or folder path, not \"{v}\".");
        return v;
    }
}
