using System.Text.Json;

namespace Plat.Engine;

/// <summary>
/// Reads the members of a settings object the way their JSON options always did: names in any case, the
/// last of a name winning, members it does not know ignored, enum values as <see cref="EnumTextConverter"/>
/// reads them. A value of the wrong kind is a <see cref="JsonException"/> naming the member. Written over
/// <see cref="JsonElement"/> by hand: the serializer's contracts would compile their generic code for
/// every number, flag and enum type on the start-up path, where the settings are the first thing read.
/// </summary>
public static class SettingsJson
{
    /// <summary>The member's name in the form a settings reader switches on.</summary>
    public static string Key(JsonProperty member) => member.Name.ToLowerInvariant();

    /// <summary>An object member (null stays null).</summary>
    public static JsonElement? Object(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.Object => member.Value,
        JsonValueKind.Null => null,
        _ => throw Bad(member, "an object"),
    };

    public static string? String(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.String => member.Value.GetString(),
        JsonValueKind.Null => null,
        _ => throw Bad(member, "a string"),
    };

    public static bool Boolean(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Bad(member, "true or false"),
    };

    public static int Int32(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var value) ? value : throw Bad(member, "a whole number");

    public static long Int64(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt64(out var value) ? value : throw Bad(member, "a whole number");

    /// <summary>An array of strings (null stays null, and so does a null item).</summary>
    public static List<string>? StringList(JsonProperty member)
    {
        if (member.Value.ValueKind == JsonValueKind.Null)
            return null;
        if (member.Value.ValueKind != JsonValueKind.Array)
            throw Bad(member, "an array of strings");
        var list = new List<string>(member.Value.GetArrayLength());
        foreach (var item in member.Value.EnumerateArray())
        {
            list.Add(item.ValueKind switch
            {
                JsonValueKind.String => item.GetString()!,
                JsonValueKind.Null => null!,
                _ => throw Bad(member, "an array of strings"),
            });
        }
        return list;
    }

    /// <summary>A member's name in any case, a number in quotes, or a bare number.</summary>
    public static T Enum<T>(JsonProperty member) where T : struct, Enum
    {
        if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt64(out var number))
            return EnumTextConverter.FromNumber<T>(number);
        if (member.Value.ValueKind == JsonValueKind.String && EnumTextConverter.TryFromText<T>(member.Value.GetString(), out var value))
            return value;
        throw new JsonException($"'{member.Name}': not a value of {typeof(T).Name}.");
    }

    private static JsonException Bad(JsonProperty member, string expected) =>
        new($"'{member.Name}': expected {expected}, found {member.Value.ValueKind.ToString().ToLowerInvariant()}.");
}
