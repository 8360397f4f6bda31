using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace Quorvel.Tools;

/// <summary>How the tools run their command lines: help on --help, one line per bad option or value and exit 2.</summary>
internal static class CommandLineRun
{
    public const int BadUsage = 2;

    public static int Invoke(RootCommand command, string[] args)
    {
        var parsed = command.Parse(args);
        if (parsed.Errors.Count > 0 && parsed.Action is not HelpAction)
        {
            foreach (var error in parsed.Errors)
                Console.Error.WriteLine(command.Name + ": " + error.Message);
            Console.Error.WriteLine("Try '" + command.Name + " --help'.");
            return BadUsage;
        }
        return parsed.Invoke();
    }

    /// <summary>Drops the built-in --version switch, for a tool whose own option has that name.</summary>
    public static void RemoveVersionSwitch(RootCommand command)
    {
        foreach (var v in command.Options.OfType<VersionOption>().ToList())
            command.Options.Remove(v);
    }

    /// <summary>A whole-number option whose values outside <paramref name="min"/>..<paramref name="max"/> are refused, naming the range.</summary>
    public static Option<long> Number(string name, long min, long max, string meaning)
    {
        var option = new Option<long>(name);
        option.CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
                return value;
            var range = max == long.MaxValue ? min.ToString(CultureInfo.InvariantCulture) + " or more" : min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
            result.AddError(name + ": '" + text + "' is not " + meaning + " (" + range + ")");
            return 0;
        };
        return option;
    }

    /// <summary>Refuses a folder that does not exist.</summary>
    public static Option<string> ExistingFolder(this Option<string> option)
    {
        option.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<string>();
            if (value is not null && !Directory.Exists(value))
                result.AddError(option.Name + ": no such folder: " + value);
        });
        return option;
    }
}
