using System.Text.Json;

namespace Plat.Packages;

/// <summary>
/// Reads manifest JSON straight into the runtime records in one forward pass, without an intermediate
/// document: a large manifest costs little more than tokenising it. Unknown members are skipped.
/// </summary>
internal static class ManifestParser
{
    public sealed class Parsed
    {
        public string? Package;
        public string? Version;
        public List<BundleInfo> Bundles = new();
        public List<RawAsset> Assets = new();
    }

    public struct RawAsset
    {
        public string? Address;
        public string? Path;
        public string? Kind;
        public int Bundle;
        public long Offset;
        public long Length;
        public string[] Tags;
    }

    /// <exception cref="JsonException">Malformed JSON or a member of the wrong type.</exception>
    public static Parsed Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        var result = new Parsed();
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        Read(ref reader);
        Expect(ref reader, JsonTokenType.StartObject);
        while (Read(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("package"u8))
                result.Package = ReadString(ref reader);
            else if (reader.ValueTextEquals("version"u8))
                result.Version = ReadString(ref reader);
            else if (reader.ValueTextEquals("bundles"u8))
                ReadBundles(ref reader, result.Bundles);
            else if (reader.ValueTextEquals("assets"u8))
                ReadAssets(ref reader, result.Assets, tags);
            else
                Skip(ref reader);
        }
        Expect(ref reader, JsonTokenType.EndObject);
        if (reader.Read())
            throw new JsonException("unexpected data after the manifest object");
        return result;
    }

    private static void ReadBundles(ref Utf8JsonReader reader, List<BundleInfo> bundles)
    {
        Read(ref reader);
        Expect(ref reader, JsonTokenType.StartArray);
        while (Read(ref reader) && reader.TokenType == JsonTokenType.StartObject)
        {
            string? name = null, sha = null;
            long size = -1;
            while (Read(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("name"u8))
                    name = ReadString(ref reader);
                else if (reader.ValueTextEquals("size"u8))
                    size = ReadInt64(ref reader);
                else if (reader.ValueTextEquals("sha256"u8))
                    sha = ReadString(ref reader);
                else
                    Skip(ref reader);
            }
            bundles.Add(new BundleInfo(name ?? "", size, sha ?? ""));
        }
        Expect(ref reader, JsonTokenType.EndArray);
    }

    private static void ReadAssets(ref Utf8JsonReader reader, List<RawAsset> assets, Dictionary<string, string> tagNames)
    {
        Read(ref reader);
        Expect(ref reader, JsonTokenType.StartArray);
        var tagBuffer = new List<string>();
        while (Read(ref reader) && reader.TokenType == JsonTokenType.StartObject)
        {
            var a = new RawAsset { Bundle = -1, Offset = -1, Length = -1, Tags = [] };
            while (Read(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("address"u8))
                {
                    a.Address = ReadString(ref reader);
                }
                else if (reader.ValueTextEquals("path"u8))
                {
                    a.Path = ReadString(ref reader);
                }
                else if (reader.ValueTextEquals("kind"u8))
                {
                    Read(ref reader);
                    // The two known kinds share one string each; anything else is kept for the error text.
                    a.Kind = reader.TokenType != JsonTokenType.String ? throw new JsonException("kind must be a string")
                        : reader.ValueTextEquals("text"u8) ? AssetKinds.Text
                        : reader.ValueTextEquals("texture"u8) ? AssetKinds.Texture
                        : reader.GetString();
                }
                else if (reader.ValueTextEquals("bundle"u8))
                {
                    var bundle = ReadInt64(ref reader);
                    a.Bundle = bundle is >= 0 and <= int.MaxValue ? (int)bundle : -1;
                }
                else if (reader.ValueTextEquals("offset"u8))
                {
                    a.Offset = ReadInt64(ref reader);
                }
                else if (reader.ValueTextEquals("length"u8))
                {
                    a.Length = ReadInt64(ref reader);
                }
                else if (reader.ValueTextEquals("tags"u8))
                {
                    a.Tags = ReadTags(ref reader, tagBuffer, tagNames);
                }
                else
                {
                    Skip(ref reader);
                }
            }
            assets.Add(a);
        }
        Expect(ref reader, JsonTokenType.EndArray);
    }

    private static string[] ReadTags(ref Utf8JsonReader reader, List<string> buffer, Dictionary<string, string> names)
    {
        Read(ref reader);
        Expect(ref reader, JsonTokenType.StartArray);
        buffer.Clear();
        while (Read(ref reader) && reader.TokenType == JsonTokenType.String)
        {
            // Tags repeat across many assets: one string per distinct tag.
            var s = reader.GetString()!;
            if (!names.TryGetValue(s, out var shared))
                names[s] = shared = s;
            buffer.Add(shared);
        }
        Expect(ref reader, JsonTokenType.EndArray);
        return buffer.Count == 0 ? [] : buffer.ToArray();
    }

    private static string? ReadString(ref Utf8JsonReader reader)
    {
        Read(ref reader);
        return reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Null => null,
            _ => throw new JsonException("expected a string at byte " + reader.TokenStartIndex),
        };
    }

    private static long ReadInt64(ref Utf8JsonReader reader)
    {
        Read(ref reader);
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var v)
            ? v
            : throw new JsonException("expected an integer at byte " + reader.TokenStartIndex);
    }

    private static void Skip(ref Utf8JsonReader reader)
    {
        Read(ref reader);
        reader.Skip();
    }

    private static bool Read(ref Utf8JsonReader reader) =>
        reader.Read() ? true : throw new JsonException("the manifest ends early");

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (reader.TokenType != type)
            throw new JsonException("expected " + type + " at byte " + reader.TokenStartIndex + ", found " + reader.TokenType);
    }
}
