/// <summary>Reads the start-up mode from the environment.</summary>
public static class StartupModes
{
    /// <summary>Environment variable that selects a <see cref="StartupMode"/> by name (any case); unset means normal.</summary>
    public const string Variable = "QUORVEL_GAMELOGIC_MODE";

    /// <summary>The selected mode; an unknown name counts as normal.</summary>
    public static StartupMode FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        return Enum.TryParse<StartupMode>(text, ignoreCase: true, out var mode) && Enum.IsDefined(mode) ? mode : StartupMode.Normal;
    }
}
