/*
 * Checks which names NameRules accepts and how PackageSettings is built from JSON. The settings
 * tests go through two entrances, FromJson for a bare object and FromJsonSection for an object
 * nested under a name, and expect both to follow the same rules. Input of the wrong shape has to
 * end in a FormatException, while members left out keep their defaults.
 */
using Quorvel.TestSupport;

namespace Plat.Packages.Tests;

public sealed class SettingsAndNamesTests
{
    /// <summary>
    /// Single dots, dashes and underscores pass, but two dots in a row fail even inside a name, as
    /// in "1..0". Separators, a drive colon, a trailing space, non-ASCII letters and the empty name
    /// fail too.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", true)]
    [InlineData("v2_beta-3", true)]
    [InlineData("ab12.bundle", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("1..0", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    [InlineData("1.0 ", false)]
    [InlineData("版本", false)]
    public void Only_plain_names_pass(string name, bool safe) => Assert.Equal(safe, NameRules.IsSafe(name));

    [Fact]
    public void Every_member_of_the_package_settings_is_read_from_its_json()
    {
        // A member the reader skipped would come back with its default, so the two JSON texts
        // differ as long as the sample's value is not that default.
        var json = SettingsSamples.Json(SettingsSamples.EveryMemberChanged<PackageSettings>());
        Assert.Equal(json, SettingsSamples.Json(PackageSettings.FromJson(json)));
        Assert.Equal(json, SettingsSamples.Json(PackageSettings.FromJsonSection("{ \"packages\": " + json + " }", "packages")));
    }

    [Fact]
    public void Settings_read_from_a_json_section_keep_defaults_for_what_is_left_out()
    {
        // The section is written "Packages" but asked for as "packages", so its name matches in
        // any case. The trailing comma and the // note must be tolerated as well.
        var s = PackageSettings.FromJsonSection("""
            { "other": {}, "Packages": { "playMode": "Host", "hostUrl": "http://127.0.0.1:8080/", "retriesPerFile": 5, // note
            } }
            """, "packages");
        Assert.Equal(PlayMode.Host, s.PlayMode);
        Assert.Equal("http://127.0.0.1:8080/", s.HostUrl);
        Assert.Equal(5, s.RetriesPerFile);
        Assert.Equal(8, s.MaxParallelDownloads);
        Assert.Equal("DefaultPackage", s.DefaultPackageName);
        Assert.False(s.UpdatableWhilePlaying);

        // An enum may be given by number as well as by name: 3 reads as Web.
        Assert.Equal(PlayMode.Web, PackageSettings.FromJson("""{ "PlayMode": 3 }""").PlayMode);
        // Five billion does not fit in an int (at most 2,147,483,647), so this member has to be
        // read as a long.
        Assert.Equal(5_000_000_000, PackageSettings.FromJson("""{ "maxManifestBytes": 5000000000 }""").MaxManifestBytes);
        Assert.Equal(PlayMode.Offline, PackageSettings.FromJsonSection("{}", "packages").PlayMode);
        Assert.Throws<FormatException>(() => PackageSettings.FromJson("{ \"PlayMode\": \"Sideways\" }"));
        Assert.Throws<FormatException>(() => PackageSettings.FromJsonSection("[1]", "packages"));
    }

    /// <summary>
    /// A null in the second column means the JSON must be refused. In the first row the two
    /// spellings differ only in case and count as one member, so the later 5 replaces the 3, and
    /// the unknown member is skipped.
    /// </summary>
    [Theory]
    [InlineData("""{ "MAXPARALLELDOWNLOADS": 3, "maxParallelDownloads": 5, "unknown": [1, { }] }""", 5)]
    [InlineData("""{ "maxParallelDownloads": "5" }""", null)]
    [InlineData("""{ "maxParallelDownloads": 5.5 }""", null)]
    [InlineData("""{ "maxParallelDownloads": 5000000000 }""", null)]
    [InlineData("""{ "maxParallelDownloads": null }""", null)]
    [InlineData("""{ "updatableWhilePlaying": "true" }""", null)]
    [InlineData("""{ "hostUrl": 8 }""", null)]
    [InlineData("[]", null)]
    public void Each_member_takes_only_a_value_of_its_kind_and_the_last_of_a_name_wins(string json, int? downloads)
    {
        if (downloads is { } expected)
        {
            Assert.Equal(expected, PackageSettings.FromJson(json).MaxParallelDownloads);
            Assert.Equal(expected, PackageSettings.FromJsonSection($$"""{ "packages": {{json}} }""", "packages").MaxParallelDownloads);
        }
        else
        {
            Assert.Throws<FormatException>(() => PackageSettings.FromJson(json));
            Assert.Throws<FormatException>(() => PackageSettings.FromJsonSection($$"""{ "packages": {{json}} }""", "packages"));
        }
    }
}
