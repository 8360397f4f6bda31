using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Plat.Engine;

namespace Plat.Framework;

/// <summary>
/// Key-value preferences of the player, kept in <c>&lt;persistent data&gt;/preferences.json</c> as one JSON
/// object of text values. Every save writes a temporary file beside it, flushes it to disk and renames
/// it over the old file, so a crash leaves either the old or the new file, never half of one.
/// </summary>
public static class Prefs
{
    /// <summary>File name of the preferences inside the persistent-data folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>Largest preferences file read; a larger one is set aside like a corrupt one.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private const string TempSuffix = ".tmp";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Chinese texts stay readable in the file; nothing here is ever embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private static Dictionary<string, string>? _values;
    private static string? _loadedFrom;

    /// <summary>Forgets what was read; the next world reads the file again.</summary>
    internal static void Reset()
    {
        _values = null;
        _loadedFrom = null;
    }

    /// <summary>Where the preferences are stored.</summary>
    public static string FilePath => Path.Combine(AppPaths.PersistentData, FileName);

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.ContainsKey(key);
    }

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>Stores a text and saves at once: the value is on disk when the call returns, unless the save failed (logged).</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Values[key] = value;
        Save();
    }

    /// <summary>The whole number stored under <paramref name="key"/> (invariant text), or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>The number stored under <paramref name="key"/> (invariant text), or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>The flag stored under <paramref name="key"/> ("True"/"False" in any case, or 1/0), or the default.</summary>
    public static bool GetBool(string key, bool defaultValue = false)
    {
        var text = GetString(key, "");
        if (bool.TryParse(text, out var b))
            return b;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return n != 0;
        return defaultValue;
    }

    /// <summary>
    /// Writes every value to disk, atomically and durably. A disk that refuses the write is logged as a
    /// warning and the values stay in memory: false then, and the file keeps its last complete save.
    /// </summary>
    public static bool Save()
    {
        var path = FilePath;
        var values = Values;
        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                {
                    writer.WriteStartObject();
                    foreach (var (k, v) in values)
                        writer.WriteString(k, v);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            // rename(2) replaces the old file in one step: a reader sees the old or the new content.
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.Warning("Preferences could not be saved to '{0}' ({1}); they are kept for this run only.", path, ex.Message);
            return false;
        }
    }

    private static Dictionary<string, string> Values
    {
        get
        {
            var path = FilePath;
            if (_values is null || _loadedFrom != path)
            {
                _values = Load(path);
                _loadedFrom = path;
            }
            return _values;
        }
    }

    private static Dictionary<string, string> Load(string path)
    {
        // A temporary file is a save that never reached its rename: the real file still holds the last
        // complete save, and the leftover is never read.
        TryDelete(path + TempSuffix);
        if (!File.Exists(path))
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            return Parse(ReadCapped(path));
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read is no better than a corrupt one: the game starts with none.
            SetAside(path, ex.Message);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes)
            throw new InvalidDataException("the file has " + stream.Length.ToString(CultureInfo.InvariantCulture) + " bytes, more than the " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " allowed");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static Dictionary<string, string> Parse(byte[] bytes)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(Utf8Bom))
            json = json[Utf8Bom.Length..];
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the file does not hold a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                _ => throw new InvalidDataException($"the value of '{p.Name}' is not a text"),
            };
        }
        return values;
    }

    private static void SetAside(string path, string reason)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            Log.Warning("Preferences file '{0}' is corrupt ({1}); it was moved to '{2}' and the preferences start empty.", path, reason, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences file '{0}' is unusable ({1}) and could not be moved aside: {2}; the preferences start empty.", path, reason, ex.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
