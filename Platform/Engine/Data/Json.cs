using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plat.Engine;

/// <summary>JSON of plain records: public fields and properties by name.</summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// A record read from <paramref name="text"/>; members the text leaves out keep their constructor defaults.
    /// Null, empty, blank, "null" or malformed text (or text that is not one JSON object) gives null.
    /// </summary>
    public static T? FromJson<T>(string? text) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(text, JsonValueReader.Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            return doc.RootElement.Deserialize<T>(Options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
