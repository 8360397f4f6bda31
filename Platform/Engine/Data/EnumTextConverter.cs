using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plat.Engine;

/// <summary>
/// Enum values of settings files as the framework's string enum converter reads them: a member's name
/// in any case (or several, comma-separated, for flags), a number in quotes, or a bare number. Written
/// as the member's name. Unlike that converter it needs no regular expression, which is costly to build
/// on the start-up path.
/// </summary>
public sealed class EnumTextConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Of<>).MakeGenericType(typeToConvert))!;

    /// <summary>The value a bare number stands for.</summary>
    internal static T FromNumber<T>(long number) where T : struct, Enum => (T)Enum.ToObject(typeof(T), number);

    /// <summary>A name in any case (or several, comma-separated), or a number as text.</summary>
    internal static bool TryFromText<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        return text is not null && Enum.TryParse(text, ignoreCase: true, out value);
    }

    private sealed class Of<T> : JsonConverter<T> where T : struct, Enum
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var number))
                return FromNumber<T>(number);
            if (reader.TokenType == JsonTokenType.String && TryFromText<T>(reader.GetString(), out var value))
                return value;
            throw new JsonException($"Not a value of {typeof(T).Name}.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (Enum.IsDefined(value))
                writer.WriteStringValue(value.ToString());
            else
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
