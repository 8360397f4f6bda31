/*
 * Pins down how AppOptions.Parse turns command-line arguments into options. Two tests cover
 * accepted input: values given as separate arguments, the equals form and the defaults. The theory
 * feeds in rejected input and checks the message of the exception. Parse is called directly, so no
 * client starts.
 */
using Plat.Engine;

namespace Quorvel.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read_into_the_record()
    {
        var o = AppOptions.Parse([
            "--play-mode", "host", "--server", "http://127.0.0.1:8080/cdn", "--frames", "120", "--time-step", "0.0166",
            "--data-dir", "/tmp/d", "--log-file", "/tmp/l.txt", "--network", "carrier", "--screenshot", "s.png",
            "--screenshot-frame", "5", "--input", "in.txt",
        ]);

        Assert.Equal(PlayModeOption.Host, o.PlayMode);
        Assert.Equal(new Uri("http://127.0.0.1:8080/cdn"), o.Server);
        // The flag is missing from the arguments above because --headless and --screenshot exclude
        // each other.
        Assert.False(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(0.0166f, o.TimeStep);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("/tmp/l.txt", o.LogFile);
        Assert.Equal(Reachability.CarrierData, o.Network);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(5, o.ScreenshotFrame);
        Assert.Equal("in.txt", o.InputFile);
    }

    [Fact]
    public void Nothing_given_means_defaults_and_the_equals_form_works()
    {
        // An empty command line must equal a newly built AppOptions, which holds only if the type
        // compares by value.
        Assert.Equal(new AppOptions(), AppOptions.Parse([]));
        var o = AppOptions.Parse(["--headless", "--network=none", "--play-mode=web"]);
        Assert.True(o.Headless);
        Assert.Equal(Reachability.NotReachable, o.Network);
        Assert.Equal(PlayModeOption.Web, o.PlayMode);
        // A screenshot without a frame number falls on frame 1.
        Assert.Equal(1, AppOptions.Parse(["--screenshot", "a.png"]).ScreenshotFrame);
    }

    /// <summary>
    /// The first string of a row is the expected message fragment; the rest become args. Some rows
    /// hold less obvious rules: another option is not taken as a value (--frames --headless), a
    /// decimal comma is refused (0,016), and options that are valid alone can conflict, as with
    /// screenshot frame 9 in a run of 5 frames.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("unexpected argument", "extra")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames must be", "--frames", "0")]
    [InlineData("--frames must be", "--frames", "1.5")]
    [InlineData("--frames must be", "--frames", "-3")]
    [InlineData("--time-step must be", "--time-step", "0")]
    [InlineData("--time-step must be", "--time-step", "NaN")]
    [InlineData("--time-step must be", "--time-step", "0,016")]
    [InlineData("--play-mode must be", "--play-mode", "Editor")]
    [InlineData("--network must be", "--network", "wifi")]
    [InlineData("--server must be", "--server", "ftp://host/x")]
    [InlineData("--server must be", "--server", "not a url")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("given more than once", "--frames", "1", "--frames", "2")]
    [InlineData("--screenshot-frame needs --screenshot", "--screenshot-frame", "3")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("comes after the last frame", "--screenshot", "a.png", "--screenshot-frame", "9", "--frames", "5")]
    [InlineData("--log-file needs a file", "--log-file", "")]
    public void Bad_options_give_a_one_line_error(string expected, params string[] args)
    {
        // Assert.Throws wants exactly this type, so a FormatException leaking out of a number
        // parse would fail the test.
        var ex = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(args));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', ex.Message);
    }
}
