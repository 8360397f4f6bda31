namespace Quorvel.Tests;

/// <summary>What a test needs from the machine; without it the test reports Skipped with the reason.</summary>
/// <remarks>Tests that call these are <c>[SkippableFact]</c> or <c>[SkippableTheory]</c>.</remarks>
internal static class Requires
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>A window needs an X display; test.sh and CI give one with xvfb-run.</summary>
    public static void Display() =>
        Skip.IfNot(HasDisplay, "needs a display: DISPLAY is not set (run the tests under xvfb-run, as test.sh does)");

    /// <summary>Mounting a small tmpfs, to fill a disk, needs root.</summary>
    public static void Root(string why) => Skip.IfNot(IsRoot, why + " needs root");
}
