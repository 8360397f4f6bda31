/*
 * Runs the built client as a separate process and judges its command line from outside: exit code,
 * stderr, log file and screenshot. Each test passes its arguments to AppProcess.Run, which returns
 * only after the process has ended, so the files are read once writing is over. xUnit creates a
 * new instance per test case, so each case works in its own temporary folder, which Dispose
 * deletes.
 */
using System.Buffers.Binary;
using System.Globalization;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

public sealed class AppCommandLineTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("app-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Headless_run_of_120_frames_exits_0_and_logs_every_line_with_its_level()
    {
        var log = Path.Combine(_dir, "logs", "client.log");
        var data = Path.Combine(_dir, "data");

        var r = AppProcess.Run(["--headless", "--frames", "120", "--log-file", log, "--data-dir", data]);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"120 headless frames on the wall clock: exit {r.ExitCode} in {r.Elapsed.TotalSeconds:F2} s"));
        // The exit code is checked before the log is opened, so a failed start reports the
        // client's stderr and not a missing file.
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.Contains("[Info] Engine: Client stopped after 120 frames.", StringComparison.Ordinal));
        // A message containing a line break would fail here, because its second half would be a
        // line without the timestamp and level.
        Assert.All(lines, l => Assert.Matches(@"^\S+ \[(Debug|Info|Warning|Error|Fatal)\] (Engine|Framework): ", l));
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void Window_run_writes_a_png_of_the_requested_frame()
    {
        var png = Path.Combine(_dir, "shot.png");

        var r = AppProcess.Run(["--screenshot", png, "--screenshot-frame", "5", "--frames", "8", "--time-step", "0.016"], needsDisplay: true);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // A PNG has an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte type, so
        // the width starts at 8 + 4 + 4 = 16 and the height at 20, both big-endian.
        Assert.Equal(1280, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(720, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Theory]
    [InlineData("--frames", "ten")]
    [InlineData("--no-such-option")]
    [InlineData("--network", "wifi")]
    public void Bad_option_prints_one_error_line_and_the_usage_and_exits_2(params string[] args)
    {
        var r = AppProcess.Run(args);

        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("error: ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("usage: ", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Bad_input_script_line_names_file_and_line_and_exits_2()
    {
        var script = Path.Combine(_dir, "input.txt");
        File.WriteAllLines(script, ["# taps", "1 key Right", "2 jump Space"]);

        var r = AppProcess.Run(["--headless", "--frames", "3", "--input", script]);

        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"error: {script}:3: unknown action \"jump\" (use key or click).", r.Stderr.Trim());
    }
}
