/*
 * Compares two ways of reading the same manifest JSON, in one pass and cut into pieces, with the
 * single pass as the reference. Large builds a file big enough to be split. For a good file the
 * results must be equal; for a broken one TryParseInPieces must return null and Parse must give
 * the error of the single pass.
 */
using System.Text;
using System.Text.Json;

namespace Plat.Packages.Tests;

/// <summary>A large manifest read in pieces side by side gives exactly what one pass gives, or is left to that pass.</summary>
public sealed class ManifestPiecesTests
{
    // Escaped strings, repeated and new tags, unknown members, and (on request) strings holding the bytes a piece may be cut at.
    private static byte[] Large(int count, bool cutBytesInStrings = false)
    {
        // The broken-manifest rows below search for exact stretches of this text, so a change to
        // its layout has to be carried over to them.
        var sb = new StringBuilder("{\"package\":\"P\",\"version\":\"1\",\"bundles\":[],\"assets\":[");
        for (var i = 0; i < count; i++)
        {
            // Some separators carry spaces and a line break, so a search for a place to cut cannot
            // count on "},{" standing together.
            if (i > 0)
                sb.Append(i % 7 == 0 ? " ,\n " : ",");
            var address = i % 5 == 0 ? "a\\u0041\\\"x" + i : cutBytesInStrings && i % 3 == 0 ? "b},{\\\"address\\\":\\\"" + i : "c" + i;
            sb.Append("{\"address\":\"").Append(address).Append("\",\"path\":\"Assets/p").Append(i)
                .Append(".txt\",\"kind\":\"").Append(i % 2 == 0 ? "text" : "texture").Append("\",\"bundle\":").Append(i % 10)
                .Append(",\"offset\":").Append(i).Append(",\"length\":4,\"extra\":{\"k\":[1,{\"z\":{}}]},\"tags\":[")
                .Append(i % 4 == 0 ? "\"T" + (i % 13) + "\",\"ALL\"" : "").Append("]}");
        }
        return Encoding.UTF8.GetBytes(sb.Append("],\"allowDowngrade\":true}").ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pieces_give_what_one_pass_gives(bool cutBytesInStrings)
    {
        var json = Large(20_000, cutBytesInStrings);
        Assert.True(json.Length >= ManifestParser.PiecewiseFrom);
        var one = ManifestParser.ParseInOnePass(json);
        var compared = 0;
        foreach (var pieces in new[] { 2, 3, 8, 64 })
        {
            var split = ManifestParser.TryParseInPieces(json, pieces);
            // A cut that lands inside a string may refuse the pieces (the single pass then reads the file).
            if (split is null && cutBytesInStrings)
                continue;
            compared++;
            Assert.NotNull(split);
            Assert.Equal(one.AssetCount, split.AssetCount);
            // Only the first AssetCount entries belong to the result, so both sides are cut to
            // that length.
            Assert.Equal(one.Assets.Take(one.AssetCount), split.Assets.Take(split.AssetCount));
            Assert.Equal(one.Extra, split.Extra);
            Assert.Equal(one.TagIds, split.TagIds);
            Assert.Equal(one.TagNames, split.TagNames);
            Assert.Equal((one.Package, one.Version, one.AllowDowngrade), (split.Package, split.Version, split.AllowDowngrade));
        }
        // Without this, a run in which all four piece counts were refused would pass with nothing
        // compared.
        Assert.True(compared > 0, "some piece count splits the file");
    }

    /// <summary>
    /// The replacement stands first, then the text it replaces: a comma after the last asset, a
    /// length given as a string, and a complete document followed by more text.
    /// </summary>
    [Theory]
    [InlineData(",]}", "],\"allowDowngrade\":true}")]
    [InlineData("\"length\":\"4\",\"extra\"", "\"length\":4,\"extra\"")]
    [InlineData("],\"allowDowngrade\":true}", "]")]
    public void A_broken_large_manifest_is_left_to_one_pass_and_its_error(string replacement, string original)
    {
        var text = Encoding.UTF8.GetString(Large(20_000));
        // Taking the last match puts the damage in or after the final asset, so thousands of good
        // assets come before it.
        var at = text.LastIndexOf(original, StringComparison.Ordinal);
        var json = Encoding.UTF8.GetBytes(text[..at] + replacement + text[(at + original.Length)..]);
        Assert.Null(ManifestParser.TryParseInPieces(json, 8));
        var expected = Assert.ThrowsAny<JsonException>(() => ManifestParser.ParseInOnePass(json)).Message;
        Assert.Equal(expected, Assert.ThrowsAny<JsonException>(() => ManifestParser.Parse(json)).Message);
    }
}
