using System.Text.Json;

namespace Plat.Packages;

/// <summary>
/// Reads manifest JSON in one forward pass into plain records that point into the file's bytes; no
/// string is made per asset, so a large manifest costs little more than tokenising it. Unknown members
/// are skipped; meaning is checked afterwards, once the signature has been.
/// </summary>
internal static class ManifestParser
{
    public sealed class Parsed
    {
        public required byte[] Text;
        public byte[] Extra = [];
        public string? Package;
        public string? Version;
        public bool AllowDowngrade;
        public List<BundleInfo> Bundles = new();
        public AssetEntry[] Assets = [];
        public int AssetCount;
        public List<int> TagIds = new();
        public List<string> TagNames = new();
    }

    private sealed class State(Parsed result)
    {
        public readonly Parsed Result = result;
        public readonly List<byte> Extra = new();
        public readonly Dictionary<string, int> TagIndex = new(StringComparer.Ordinal);
    }

    /// <exception cref="JsonException">Malformed JSON or a member of the wrong type.</exception>
    public static Parsed Parse(byte[] json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        var state = new State(new Parsed { Text = json });
        Read(ref reader);
        Expect(ref reader, JsonTokenType.StartObject);
        while (Read(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("package"u8))
                state.Result.Package = ReadString(ref reader);
            else if (reader.ValueTextEquals("version"u8))
                state.Result.Version = ReadString(ref reader);
            else if (reader.ValueTextEquals("allowDowngrade"u8))
                state.Result.AllowDowngrade = ReadBool(ref reader);
            else if (reader.ValueTextEquals("bundles"u8))
                ReadBundles(ref reader, state.Result.Bundles);
            else if (reader.ValueTextEquals("assets"u8))
                ReadAssets(ref reader, state, json.Length);
            else
                Skip(ref reader);
        }
        Expect(ref reader, JsonTokenType.EndObject);
        if (reader.Read())
            throw new JsonException("unexpected data after the manifest object");
        state.Result.Extra = state.Extra.ToArray();
        return state.Result;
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

    private static void ReadAssets(ref Utf8JsonReader reader, State state, int jsonLength)
    {
        Read(ref reader);
        Expect(ref reader, JsonTokenType.StartArray);
        var result = state.Result;
        // A fair guess from the file size saves most regrowth of the array.
        var assets = new AssetEntry[Math.Max(16, jsonLength / 160)];
        var count = 0;
        while (Read(ref reader) && reader.TokenType == JsonTokenType.StartObject)
        {
            var a = new AssetEntry { Bundle = -1, Offset = -1, Length = -1, Kind = AssetKind.Unknown, TagStart = result.TagIds.Count };
            while (Read(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("address"u8))
                {
                    a.Address = ReadRef(ref reader, state);
                }
                else if (reader.ValueTextEquals("path"u8))
                {
                    a.Path = ReadRef(ref reader, state);
                }
                else if (reader.ValueTextEquals("kind"u8))
                {
                    a.KindText = ReadRef(ref reader, state);
                    a.Kind = reader.ValueTextEquals("text"u8) ? AssetKind.Text
                        : reader.ValueTextEquals("texture"u8) ? AssetKind.Texture
                        : AssetKind.Unknown;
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
                else if (reader.ValueTextEquals("sha256"u8))
                {
                    a.Sha256 = ReadRef(ref reader, state);
                }
                else if (reader.ValueTextEquals("tags"u8))
                {
                    a.TagStart = result.TagIds.Count;
                    a.TagCount = ReadTags(ref reader, state);
                }
                else
                {
                    Skip(ref reader);
                }
            }
            if (count == assets.Length)
                Array.Resize(ref assets, assets.Length * 2);
            assets[count++] = a;
        }
        Expect(ref reader, JsonTokenType.EndArray);
        result.Assets = assets;
        result.AssetCount = count;
    }

    private static int ReadTags(ref Utf8JsonReader reader, State state)
    {
        Read(ref reader);
        Expect(ref reader, JsonTokenType.StartArray);
        var count = 0;
        while (Read(ref reader) && reader.TokenType == JsonTokenType.String)
        {
            // Tags repeat across many assets: each distinct tag is one string and one number.
            var s = reader.GetString()!;
            if (!state.TagIndex.TryGetValue(s, out var id))
            {
                id = state.Result.TagNames.Count;
                state.TagIndex[s] = id;
                state.Result.TagNames.Add(s);
            }
            state.Result.TagIds.Add(id);
            count++;
        }
        Expect(ref reader, JsonTokenType.EndArray);
        return count;
    }

    private static Utf8Ref ReadRef(ref Utf8JsonReader reader, State state)
    {
        Read(ref reader);
        Expect(ref reader, JsonTokenType.String);
        if (!reader.ValueIsEscaped)
            return new Utf8Ref(checked((int)reader.TokenStartIndex + 1), reader.ValueSpan.Length);
        var unescaped = new byte[reader.ValueSpan.Length];
        var n = reader.CopyString(unescaped);
        var start = state.Extra.Count;
        state.Extra.AddRange(unescaped.AsSpan(0, n));
        return new Utf8Ref(~start, n);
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

    private static bool ReadBool(ref Utf8JsonReader reader)
    {
        Read(ref reader);
        return reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw new JsonException("expected true or false at byte " + reader.TokenStartIndex),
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
