using System.Globalization;
using Plat.Engine;
using Quorvel.TestSupport;

namespace Plat.Framework.Tests;

public sealed class HelperTests : IDisposable
{
    public HelperTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    /// <summary>
    /// The unit is chosen before rounding, so 1048575 stays in KB: 1023.999 is printed as 1024.00.
    /// Values under 1024, negative ones included, are printed as whole bytes.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(-5L, "-5 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(15938355L, "15.20 MB")]
    [InlineData(1073741823L, "1024.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    [InlineData(5905580032L, "5.50 GB")]
    public void Byte_sizes_read_as_the_player_sees_them(long bytes, string text)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not leak in
        try
        {
            Assert.Equal(text, ByteSize.Format(bytes));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_logger_formats_in_the_invariant_culture_and_its_one_argument_form_is_verbatim()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        using var capture = LogHub.Capture();
        try
        {
            Log.Info("Version check: local={0} remote={1} forceUpdate={2} {3:F2}", "1.0.0", "1.1.0", true, 0.5f);
            // With no arguments the text is not treated as a format, so the braces survive; with
            // one argument, as in the warning below, {0} is filled in.
            Log.Error("reason {0} with {braces}");
            // A null message is logged as an empty text and does not throw.
            Log.Fatal(null);
            Log.Warning("{0}", "only");
            Log.Debug("d");
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        // The whole list is compared, so the order, channel and level count, and an extra entry
        // would fail.
        Assert.Equal(
            [
                new LogEntry(LogChannel.Framework, LogLevel.Info, "Version check: local=1.0.0 remote=1.1.0 forceUpdate=True 0.50"),
                new LogEntry(LogChannel.Framework, LogLevel.Error, "reason {0} with {braces}"),
                new LogEntry(LogChannel.Framework, LogLevel.Fatal, ""),
                new LogEntry(LogChannel.Framework, LogLevel.Warning, "only"),
                new LogEntry(LogChannel.Framework, LogLevel.Debug, "d"),
            ],
            capture.Entries);
    }

    [Fact]
    public void Paths_and_text_helpers()
    {
        // Mixed separators all become forward slashes; those already right are kept.
        Assert.Equal("Assets/AssetRaw/DLL/GameLogic.dll.bytes", Paths.Regular(@"Assets\AssetRaw/DLL\GameLogic.dll.bytes"));
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // Under the German culture a plain format call would give 12,3MB; the helper has to
            // keep the point.
            Assert.Equal("12.3MB/0.1MB", Text.Format("{0:F1}MB/{1:F1}MB", 12.34f, 0.1f));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
