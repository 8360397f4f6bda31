using Plat.Engine;
using Quorvel.TestSupport;

namespace Plat.Framework.Tests;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps runs apart, so a folder left behind by an aborted run is not picked
    /// up.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));

    public PrefsTests()
    {
        TestWorld.Fresh();
        Directory.CreateDirectory(_dir);
        AppPaths.PersistentData = _dir;
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        AppPaths.PersistentData = null!; // back to the default folder for the next class
        Directory.Delete(_dir, recursive: true);
    }

    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void Set_string_is_on_disk_when_it_returns_and_reads_back_after_a_restart()
    {
        Prefs.SetString("GAME_VERSION_LAST_ENTER", "1.0.1");
        Prefs.SetString("Setting.Language", "简体中文 {0}");

        Assert.Contains("\"GAME_VERSION_LAST_ENTER\": \"1.0.1\"", File.ReadAllText(PrefsFile));
        TestWorld.Fresh(); // a new run reads the file afresh
        Assert.True(Prefs.HasKey("GAME_VERSION_LAST_ENTER"));
        Assert.Equal("简体中文 {0}", Prefs.GetString("Setting.Language"));
        Assert.False(Prefs.HasKey("Setting.MusicMuted"));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal("fallback", Prefs.GetString("missing", "fallback"));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_and_the_temporary_file_is_never_read()
    {
        File.WriteAllText(PrefsFile, """{ "GAME_VERSION_LAST_ENTER": "1.0.0" }""");
        File.WriteAllText(PrefsFile + ".tmp", """{ "GAME_VERSION_LAST_ENTER": "9.9.9", "Setting.Language": "French" }""");

        Assert.Equal("1.0.0", Prefs.GetString("GAME_VERSION_LAST_ENTER"));
        Assert.False(Prefs.HasKey("Setting.Language"));

        Prefs.SetString("Setting.Language", "English");
        TestWorld.Fresh();
        Assert.Equal("1.0.0", Prefs.GetString("GAME_VERSION_LAST_ENTER"));
        Assert.Equal("English", Prefs.GetString("Setting.Language"));
    }

    [Theory]
    [InlineData("{ \"GAME_VERSION_LAST_ENTER\": \"1.0")]
    [InlineData("[\"not\", \"an\", \"object\"]")]
    [InlineData("")]
    [InlineData("{ \"nested\": { \"a\": 1 } }")]
    public void A_corrupt_file_is_logged_kept_aside_and_treated_as_empty(string content)
    {
        using var capture = LogHub.Capture();
        File.WriteAllText(PrefsFile, content);

        Assert.False(Prefs.HasKey("GAME_VERSION_LAST_ENTER"));
        Prefs.SetString("Setting.Language", "English");

        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(LogChannel.Framework, warning.Channel);
        Assert.Contains("is corrupt", warning.Text);
        Assert.Contains(aside, warning.Text);
        TestWorld.Fresh();
        Assert.Equal("English", Prefs.GetString("Setting.Language"));
    }

    [Fact]
    public void Typed_reads_parse_invariant_text_and_fall_back_to_the_default()
    {
        // Numbers and flags may be stored as text, and Count shows that a bare JSON number is read
        // as well.
        File.WriteAllText(PrefsFile, """{ "Setting.MusicVolume": "0.5", "Setting.MusicMuted": "True", "Count": 3, "Bad": "x" }""");

        Assert.Equal(0.5f, Prefs.GetFloat("Setting.MusicVolume", 1f));
        Assert.Equal(1f, Prefs.GetFloat("Setting.SoundVolume", 1f));
        Assert.True(Prefs.GetBool("Setting.MusicMuted"));
        // The text "x" is no bool and no integer, so GetBool gives false and GetInt gives the
        // passed default, 7.
        Assert.False(Prefs.GetBool("Bad"));
        Assert.Equal(3, Prefs.GetInt("Count"));
        Assert.Equal(7, Prefs.GetInt("Bad", 7));
    }

    [Fact]
    public void A_save_replaces_the_file_by_a_rename_so_a_reader_holding_the_old_file_still_reads_it_whole()
    {
        Prefs.SetString("GAME_VERSION_LAST_ENTER", "1.0.0");
        var before = File.ReadAllText(PrefsFile);
        using var reader = new FileStream(PrefsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        Prefs.SetString("GAME_VERSION_LAST_ENTER", "1.1.0");

        // Written in place, the open handle would see the new bytes (or a mix); renamed over, it keeps the old file.
        Assert.Equal(before, new StreamReader(reader).ReadToEnd());
        Assert.Contains("1.1.0", File.ReadAllText(PrefsFile));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_file_over_the_cap_is_set_aside_and_the_preferences_start_empty()
    {
        using var capture = LogHub.Capture();
        using (var f = new FileStream(PrefsFile, FileMode.Create))
            f.SetLength(Prefs.MaxFileBytes + 1);

        Assert.False(Prefs.HasKey("GAME_VERSION_LAST_ENTER"));

        Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("more than the 16777216 allowed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_the_disk_refuses_is_a_warning_and_the_game_goes_on_with_the_values_in_memory()
    {
        using var capture = LogHub.Capture();
        // A folder where the file should be: nothing can be renamed over it.
        Directory.CreateDirectory(PrefsFile);
        File.WriteAllText(Path.Combine(PrefsFile, "x"), "x");

        Assert.Equal("", Prefs.GetString("GAME_VERSION_LAST_ENTER"));
        Prefs.SetString("GAME_VERSION_LAST_ENTER", "1.1.0");

        Assert.Equal("1.1.0", Prefs.GetString("GAME_VERSION_LAST_ENTER"));
        Assert.False(Prefs.Save());
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Error);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be saved", StringComparison.Ordinal));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }
}
