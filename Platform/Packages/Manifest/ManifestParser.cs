/*
 * Turns a manifest's bytes into a Parsed result: top-level values, bundles, and a flat array of
 * asset entries whose strings are Utf8Ref positions instead of string objects. Parse chooses the
 * route by file size; the piecewise route answers null when its pieces do not join up, and the
 * single pass then reads the file from the start. Both routes use ReadAsset, which advances a
 * Utf8JsonReader passed by reference and collects unescaped strings and tag numbers in a State.
 * Each piece fills a State of its own, so the parallel readers need no locks, and Join merges them
 * once they have all finished.
 */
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
        /// <summary>
        /// Asset strings with a non-negative start are positions in this array, so its content must
        /// not change while the entries are in use.
        /// </summary>
        public required byte[] Text;
        /// <summary>
        /// Unescaped bytes of the asset strings that contained escapes. A Utf8Ref with a negative
        /// start s means offset ~s in here.
        /// </summary>
        public byte[] Extra = [];
        public string? Package;
        public string? Version;
        public bool AllowDowngrade;
        public List<BundleInfo> Bundles = new();
        public AssetEntry[] Assets = [];
        /// <summary>
        /// Number of valid entries. Assets can be longer, since the single pass sizes it by a guess
        /// and doubles it when full, so loops must stop at this count.
        /// </summary>
        public int AssetCount;
        /// <summary>
        /// Tag numbers of the assets back to back. An asset owns TagCount of them from TagStart on,
        /// and each is an index into TagNames.
        /// </summary>
        public List<int> TagIds = new();
        public List<string> TagNames = new();
    }

    private sealed class State(Parsed result)
    {
        public readonly Parsed Result = result;
        public readonly List<byte> Extra = new();
        /// <summary>
        /// The reverse of TagNames, from tag to number. Both must grow together, because a new
        /// tag's number is the length of TagNames before it is added.
        /// </summary>
        public readonly Dictionary<string, int> TagIndex = new(StringComparer.Ordinal);

        /// <summary>Where the reader's span starts in the file, added to every token offset.</summary>
        public int Base;
    }

    /// <summary>Files from this size on have their assets read in pieces side by side.</summary>
    internal const int PiecewiseFrom = 1 << 20;

    /// <exception cref="JsonException">Malformed JSON or a member of the wrong type.</exception>
    public static Parsed Parse(byte[] json) =>
        (json.Length >= PiecewiseFrom ? TryParseInPieces(json, Math.Clamp(Environment.ProcessorCount, 2, 8)) : null) ?? ParseInOnePass(json);

    /// <summary>
    /// With one piece the assets go to ReadAssets, so the branches of Parse that return null are
    /// never reached and the result can be taken as non-null.
    /// </summary>
    internal static Parsed ParseInOnePass(byte[] json) => Parse(json, 1)!;

    /// <summary>
    /// The same reading, with the assets array cut into pieces at object starts and the pieces read side by
    /// side. A piece counts only when the one before it ended exactly where it begins, so every piece starts
    /// where a single pass would be; null when the file does not split that way or anything in it is wrong,
    /// and then the single pass reads it and gives its own error.
    /// </summary>
    internal static Parsed? TryParseInPieces(byte[] json, int pieces)
    {
        try
        {
            return Parse(json, pieces);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Members may come in any order. A repeated package, version or allowDowngrade overwrites the
    /// earlier value, while a repeated bundles array adds to the list.
    /// </summary>
    private static Parsed? Parse(byte[] json, int pieces)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        var state = new State(new Parsed { Text = json });
        var assetsRead = false;
        Read(ref reader);
        Expect(ref reader, JsonTokenType.StartObject);
        while (Read(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("package"u8))
            {
                state.Result.Package = ReadString(ref reader);
            }
            else if (reader.ValueTextEquals("version"u8))
            {
                state.Result.Version = ReadString(ref reader);
            }
            else if (reader.ValueTextEquals("allowDowngrade"u8))
            {
                state.Result.AllowDowngrade = ReadBool(ref reader);
            }
            else if (reader.ValueTextEquals("bundles"u8))
            {
                ReadBundles(ref reader, state.Result.Bundles);
            }
            else if (reader.ValueTextEquals("assets"u8) && pieces <= 1)
            {
                ReadAssets(ref reader, state, json.Length);
            }
            else if (reader.ValueTextEquals("assets"u8) && !assetsRead)
            {
                assetsRead = true;
                Read(ref reader);
                Expect(ref reader, JsonTokenType.StartArray);
                // Taken just after the opening bracket. A new reader placed on the closing bracket
                // with this state sees an empty array inside the root object, so it carries on
                // with the right nesting and without reading the assets again.
                var inArray = reader.CurrentState;
                var close = ReadAssetsInPieces(json, SkipWhitespace(json, checked((int)reader.TokenStartIndex + 1)), pieces, state);
                if (close < 0)
                    return null;
                // The rest of the file goes on from the array's end; offsets of later tokens only reach error texts, which the single pass gives.
                reader = new Utf8JsonReader(json.AsSpan(close), isFinalBlock: true, inArray);
                Read(ref reader);
                Expect(ref reader, JsonTokenType.EndArray);
            }
            else if (reader.ValueTextEquals("assets"u8))
            {
                // A second assets array is left to the single pass, where the later array replaces
                // the entries of the earlier one.
                return null;
            }
            else
            {
                Skip(ref reader);
            }
        }
        Expect(ref reader, JsonTokenType.EndObject);
        if (reader.Read())
            throw new JsonException("unexpected data after the manifest object");
        state.Result.Extra = state.Extra.ToArray();
        return state.Result;
    }

    private sealed class Piece(byte[] json)
    {
        public readonly State State = new(new Parsed { Text = json });
        public readonly List<AssetEntry> Assets = new();
        /// <summary>
        /// Where the next piece has to begin, or the closing bracket's position when Closed is set.
        /// It stays -1 when reading stopped early, which makes ReadAssetsInPieces reject the whole
        /// split.
        /// </summary>
        public int End = -1;
        public bool Closed;
    }

    /// <returns>The position of the array's closing bracket, or -1 when the pieces do not join up.</returns>
    private static int ReadAssetsInPieces(byte[] json, int first, int pieces, State state)
    {
        if (first >= json.Length)
            return -1;
        if (json[first] == (byte)']')
        {
            state.Result.AssetCount = 0;
            state.Result.Assets = [];
            return first;
        }
        if (json[first] != (byte)'{')
            return -1;
        var starts = new List<int> { first };
        for (var k = 1; k < pieces; k++)
        {
            // Evenly spaced cut points, computed in long because the product can exceed int. With
            // first = 100, 1,000,100 bytes and 4 pieces, the guesses are 250,100, 500,100 and
            // 750,100.
            var guess = first + (int)((long)(json.Length - first) * k / pieces);
            // The previous search may have run past this guess, for instance over one very long
            // asset. Skipping it keeps the starts strictly increasing.
            if (guess <= starts[^1])
                continue;
            // Finds only compact separators; when there is none after the guess, fewer pieces are
            // used. The match may also lie inside a string or a nested array, which the check of
            // the joints below detects.
            var at = json.AsSpan(guess).IndexOf("},{"u8);
            if (at < 0)
                break;
            // Two bytes on from the match is the opening brace of the next object.
            starts.Add(guess + at + 2);
        }
        var read = new Piece[starts.Count];
        var others = new Task[starts.Count - 1];
        for (var i = 1; i < starts.Count; i++)
        {
            // The lambda needs its own copy, since the loop variable is shared by all iterations
            // and may have moved on before the task runs.
            var index = i;
            others[i - 1] = Task.Run(() => read[index] = ReadPiece(json, starts[index], index + 1 < starts.Count ? starts[index + 1] : int.MaxValue));
        }
        // The calling thread reads the first piece itself. The slots of the array are complete
        // only after WaitAll, so nothing may look at them earlier.
        read[0] = ReadPiece(json, first, starts.Count > 1 ? starts[1] : int.MaxValue);
        Task.WaitAll(others);
        for (var i = 0; i < read.Length; i++)
        {
            var last = i == read.Length - 1;
            // The first piece starts at a real asset, so if it ends exactly at the second start,
            // that start is real too, and so on down the chain. Only the last piece may have met
            // the closing bracket; an earlier one doing so means a later cut lay beyond the array.
            if (read[i].End < 0 || read[i].Closed != last || (!last && read[i].End != starts[i + 1]))
                return -1;
        }
        Join(read, state);
        return read[^1].End;
    }

    /// <summary>Asset objects from <paramref name="start"/> on, until the next one would begin at or after <paramref name="limit"/> or the array ends.</summary>
    private static Piece ReadPiece(byte[] json, int start, int limit)
    {
        var piece = new Piece(json);
        // Two levels less than in the whole file, where an asset lies inside the root object and the array.
        var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 62 };
        var pos = start;
        try
        {
            while (pos < limit)
            {
                // One reader per object. It is not read past the closing brace, because the comma
                // that follows would be invalid trailing data to it; separators are checked by
                // hand below.
                var reader = new Utf8JsonReader(json.AsSpan(pos), options);
                Read(ref reader);
                Expect(ref reader, JsonTokenType.StartObject);
                // Token offsets count from the start of the slice, so ReadRef needs this position
                // before the asset is read to produce offsets in the whole file.
                piece.State.Base = pos;
                piece.Assets.Add(ReadAsset(ref reader, piece.State));
                Expect(ref reader, JsonTokenType.EndObject);
                pos = SkipWhitespace(json, pos + (int)reader.BytesConsumed);
                if (pos < json.Length && json[pos] == (byte)']')
                {
                    piece.Closed = true;
                    break;
                }
                if (pos >= json.Length || json[pos] != (byte)',')
                    return piece;
                pos = SkipWhitespace(json, pos + 1);
                // A comma must be followed by another object. A trailing comma before the bracket
                // leaves End at -1, and the single pass then reports the error.
                if (pos >= json.Length || json[pos] != (byte)'{')
                    return piece;
            }
        }
        catch (JsonException)
        {
            return piece;
        }
        piece.End = pos;
        return piece;
    }

    /// <summary>The pieces in order into one result, as one pass would have made it: side-buffer offsets, tag numbers and tag ranges moved along.</summary>
    private static void Join(Piece[] pieces, State state)
    {
        var result = state.Result;
        var assets = new AssetEntry[pieces.Sum(p => p.Assets.Count)];
        var count = 0;
        foreach (var piece in pieces)
        {
            // Both bases must be taken before this piece's data is appended, as they are the
            // lengths of everything joined so far.
            var extraBase = state.Extra.Count;
            var tagBase = result.TagIds.Count;
            state.Extra.AddRange(piece.State.Extra);
            // Maps the piece's tag numbers to the joined ones. If the result holds ui = 0 and map
            // = 1, and the piece has map = 0 and fx = 1, this becomes [1, 2] with fx added as 2.
            // Going through pieces in order gives the numbering of a single pass.
            var ids = new int[piece.State.Result.TagNames.Count];
            for (var t = 0; t < ids.Length; t++)
            {
                var name = piece.State.Result.TagNames[t];
                if (!state.TagIndex.TryGetValue(name, out var id))
                {
                    id = result.TagNames.Count;
                    state.TagIndex[name] = id;
                    result.TagNames.Add(name);
                }
                ids[t] = id;
            }
            foreach (var local in piece.State.Result.TagIds)
                result.TagIds.Add(ids[local]);
            foreach (var entry in piece.Assets)
            {
                var a = entry;
                a.Address = Moved(a.Address, extraBase);
                a.Path = Moved(a.Path, extraBase);
                a.KindText = Moved(a.KindText, extraBase);
                a.Sha256 = Moved(a.Sha256, extraBase);
                a.TagStart += tagBase;
                assets[count++] = a;
            }
        }
        result.Assets = assets;
        result.AssetCount = count;
    }

    /// <summary>
    /// Non-negative starts are already positions in the whole file. A negative one is decoded,
    /// shifted and encoded again: -5 means offset 4, and with a base of 100 it becomes ~104, which
    /// is -105.
    /// </summary>
    private static Utf8Ref Moved(Utf8Ref s, int extraBase) => s.Start >= 0 ? s : new Utf8Ref(~(~s.Start + extraBase), s.Length);

    /// <summary>
    /// Returns the array's length when only whitespace is left, so callers must check the bound
    /// before they index.
    /// </summary>
    private static int SkipWhitespace(byte[] json, int pos)
    {
        while (pos < json.Length && json[pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            pos++;
        return pos;
    }

    private static void ReadBundles(ref Utf8JsonReader reader, List<BundleInfo> bundles)
    {
        Read(ref reader);
        Expect(ref reader, JsonTokenType.StartArray);
        while (Read(ref reader) && reader.TokenType == JsonTokenType.StartObject)
        {
            // Missing members do not throw here: the bundle then gets an empty name or hash, or a
            // size of -1.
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
            var a = ReadAsset(ref reader, state);
            if (count == assets.Length)
                Array.Resize(ref assets, assets.Length * 2);
            assets[count++] = a;
        }
        Expect(ref reader, JsonTokenType.EndArray);
        result.Assets = assets;
        result.AssetCount = count;
    }

    /// <summary>One asset object, the reader on its start.</summary>
    private static AssetEntry ReadAsset(ref Utf8JsonReader reader, State state)
    {
        // The -1 values and Unknown mark members that were absent, so that a missing offset
        // differs from an offset of 0.
        var a = new AssetEntry { Bundle = -1, Offset = -1, Length = -1, Kind = AssetKind.Unknown, TagStart = state.Result.TagIds.Count };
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
                // ReadRef leaves the reader on the string token, so the same value can be compared
                // here. The comparison takes escapes into account.
                a.Kind = reader.ValueTextEquals("text"u8) ? AssetKind.Text
                    : reader.ValueTextEquals("texture"u8) ? AssetKind.Texture
                    : AssetKind.Unknown;
            }
            else if (reader.ValueTextEquals("bundle"u8))
            {
                var bundle = ReadInt64(ref reader);
                // A plain cast would wrap: 4,294,967,296 would turn into the valid index 0.
                // Numbers out of range become -1 instead.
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
                // If tags occurs twice, the asset refers to the second range only; the numbers of
                // the first stay in TagIds.
                a.TagStart = state.Result.TagIds.Count;
                a.TagCount = ReadTags(ref reader, state);
            }
            else
            {
                Skip(ref reader);
            }
        }
        return a;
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

    /// <summary>
    /// Accepts only a string, so a JSON null throws here, whereas ReadString lets it through.
    /// </summary>
    private static Utf8Ref ReadRef(ref Utf8JsonReader reader, State state)
    {
        Read(ref reader);
        Expect(ref reader, JsonTokenType.String);
        // The 1 steps over the opening quote, which the value span leaves out. With a base of 500
        // and a token at 20, the text starts at 521.
        if (!reader.ValueIsEscaped)
            return new Utf8Ref(checked(state.Base + (int)reader.TokenStartIndex + 1), reader.ValueSpan.Length);
        // Unescaping never lengthens a string (\n goes from two bytes to one), so the raw length
        // is enough room.
        var unescaped = new byte[reader.ValueSpan.Length];
        var n = reader.CopyString(unescaped);
        var start = state.Extra.Count;
        state.Extra.AddRange(unescaped.AsSpan(0, n));
        // The complement is negative even for offset 0, which becomes -1; a minus sign would leave
        // 0 looking like a position in the file.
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
        // Fractions such as 1.5 and values beyond the range of long fail TryGetInt64 and throw, so
        // nothing is rounded or cut off.
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var v)
            ? v
            : throw new JsonException("expected an integer at byte " + reader.TokenStartIndex);
    }

    private static void Skip(ref Utf8JsonReader reader)
    {
        // Moves from the member name to its value. Skip then jumps to the end of an object or
        // array and stays put on a simple value.
        Read(ref reader);
        reader.Skip();
    }

    /// <summary>
    /// Returns true or throws, so the loops conditioned on it end only on the token type. The
    /// Expect after each loop then decides whether that token was the proper end.
    /// </summary>
    private static bool Read(ref Utf8JsonReader reader) =>
        reader.Read() ? true : throw new JsonException("the manifest ends early");

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (reader.TokenType != type)
            throw new JsonException("expected " + type + " at byte " + reader.TokenStartIndex + ", found " + reader.TokenType);
    }
}
