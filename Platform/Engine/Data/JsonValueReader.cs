using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Plat.Engine;

/// <summary>
/// Reads numbers, booleans, strings, enum members, vectors and colours out of JSON the way the
/// project's data files write them. It only says whether a value fits: the data-file compiler turns a
/// misfit into an error naming file and field, the settings binders into a warning.
/// </summary>
public static class JsonValueReader
{
    /// <summary>How the project's JSON files are parsed: trailing commas and comments allowed.</summary>
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>A string property of <paramref name="obj"/>, or null.</summary>
    public static string? String(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>A 32-bit whole-number property of <paramref name="obj"/>, or <paramref name="fallback"/>.</summary>
    public static int Int(JsonElement obj, string name, int fallback) =>
        obj.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var i) ? i : fallback;

    /// <summary>A boolean property of <paramref name="obj"/>, or <paramref name="fallback"/>.</summary>
    public static bool Bool(JsonElement obj, string name, bool fallback) =>
        TryBool(obj.TryGetProperty(name, out var p) ? p : default, out var b) ? b : fallback;

    public static bool TryBool(JsonElement e, out bool value)
    {
        var ok = e.ValueKind is JsonValueKind.True or JsonValueKind.False;
        value = ok && e.GetBoolean();
        return ok;
    }

    /// <summary>A number; with <paramref name="allowText"/> also a string holding one in invariant notation.</summary>
    public static bool TryDouble(JsonElement e, bool allowText, out double value)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            value = e.GetDouble();
            return true;
        }
        value = 0;
        return allowText && e.ValueKind == JsonValueKind.String
            && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// A member of <paramref name="enumType"/> by number or name. <paramref name="strict"/> takes names
    /// in their exact case and only defined members (or a comma-separated list of flags).
    /// </summary>
    public static bool TryEnum(JsonElement e, Type enumType, bool strict, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!e.TryGetInt64(out var n))
                return false;
            value = Enum.ToObject(enumType, n);
            return true;
        }
        if (e.ValueKind != JsonValueKind.String)
            return false;
        var s = e.GetString()!;
        if (!Enum.TryParse(enumType, s, ignoreCase: !strict, out var v))
            return false;
        if (strict && !Enum.IsDefined(enumType, v!) && !s.Contains(','))
            return false;
        value = v;
        return true;
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers; <paramref name="badIndex"/> names the first item that is not one.</summary>
    public static bool TryFloats(JsonElement e, int count, out float[] values, out int badIndex)
    {
        values = [];
        badIndex = -1;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            return false;
        var v = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                badIndex = i;
                return false;
            }
            v[i++] = (float)item.GetDouble();
        }
        values = v;
        return true;
    }

    /// <summary>A colour "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryHexColor(JsonElement e, out Color color)
    {
        color = default;
        return e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith('#') && Color.TryParseHex(e.GetString(), out color);
    }

    /// <summary>
    /// A loose vector: a number or boolean (x), an array of up to four numbers, an object {r,g,b,a} /
    /// {x,y,z,w}, "#RRGGBB[AA]" or a number in a string. Missing components are 0, w <paramref name="defaultW"/>.
    /// </summary>
    public static bool TryVector(JsonElement e, out Vector4 v, float defaultW = 1f)
    {
        v = default;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                v = new Vector4(e.GetSingle(), 0, 0, 0);
                return true;
            case JsonValueKind.True:
            case JsonValueKind.False:
                v = new Vector4(e.GetBoolean() ? 1 : 0, 0, 0, 0);
                return true;
            case JsonValueKind.Array:
                {
                    Span<float> f = [0, 0, 0, defaultW];
                    var i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        if (i >= 4 || item.ValueKind != JsonValueKind.Number)
                            return false;
                        f[i++] = item.GetSingle();
                    }
                    v = new Vector4(f[0], f[1], f[2], f[3]);
                    return i > 0;
                }
            case JsonValueKind.Object:
                {
                    float Get(string a, string b, float d) =>
                        e.TryGetProperty(a, out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle()
                        : e.TryGetProperty(b, out var q) && q.ValueKind == JsonValueKind.Number ? q.GetSingle() : d;
                    v = new Vector4(Get("r", "x", 0), Get("g", "y", 0), Get("b", "z", 0), Get("a", "w", defaultW));
                    return true;
                }
            case JsonValueKind.String:
                if (Color.TryParseHex(e.GetString(), out var c))
                {
                    v = c.ToVector4();
                    return true;
                }
                if (TryDouble(e, allowText: true, out var n))
                {
                    v = new Vector4((float)n, 0, 0, 0);
                    return true;
                }
                return false;
            default:
                return false;
        }
    }
}
