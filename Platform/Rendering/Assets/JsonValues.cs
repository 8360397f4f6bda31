/*
 * Converts loosely written JSON values into the types the renderer needs, reporting a mismatch by
 * a false, null or fallback result. TryVector brings numbers, booleans, arrays, objects and
 * strings into one Vector4, and Materials then picks the components that suit the property's type.
 * String, Int and Bool read a named member of an object, and Options is what Materials parses its
 * files with.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>Reads numbers, vectors and colours the way the project's data files write them.</summary>
internal static class JsonValues
{
    /// <summary>A number, an array of up to four numbers, an object {r,g,b,a} / {x,y,z,w}, or "#RRGGBB[AA]".</summary>
    public static bool TryVector(JsonElement e, out Vector4 v, float defaultW = 1f)
    {
        v = default;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                // A scalar fills X alone; defaultW applies to arrays and objects only.
                v = new Vector4(e.GetSingle(), 0, 0, 0);
                return true;
            case JsonValueKind.True:
            case JsonValueKind.False:
                v = new Vector4(e.GetBoolean() ? 1 : 0, 0, 0, 0);
                return true;
            case JsonValueKind.Array:
                {
                    // Missing components keep these starting values: [1, 0.5] with defaultW 1
                    // becomes (1, 0.5, 0, 1). An empty array, a fifth element or a non-number
                    // gives false.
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
                    // Chosen per component: the colour name wins, the axis name is tried when it
                    // is absent or not a number, then the default. An empty object therefore
                    // succeeds as (0, 0, 0, defaultW).
                    float Get(string a, string b, float d) =>
                        e.TryGetProperty(a, out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle()
                        : e.TryGetProperty(b, out var q) && q.ValueKind == JsonValueKind.Number ? q.GetSingle() : d;
                    v = new Vector4(Get("r", "x", 0), Get("g", "y", 0), Get("b", "z", 0), Get("a", "w", defaultW));
                    return true;
                }
            case JsonValueKind.String:
                // Hex is tried first, so text that both parsers accept becomes a colour.
                if (Color.TryParseHex(e.GetString(), out var c))
                {
                    v = c.ToVector4();
                    return true;
                }
                if (float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n))
                {
                    v = new Vector4(n, 0, 0, 0);
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// obj must be a JSON object, here and in the two methods below; TryGetProperty throws on other
    /// kinds.
    /// </summary>
    public static string? String(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>
    /// A fraction such as 2.5 or a number beyond 32 bits gives the fallback too.
    /// </summary>
    public static int Int(JsonElement obj, string name, int fallback) =>
        obj.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var i) ? i : fallback;

    public static bool Bool(JsonElement obj, string name, bool fallback) =>
        obj.TryGetProperty(name, out var p) && (p.ValueKind == JsonValueKind.True || p.ValueKind == JsonValueKind.False) ? p.GetBoolean() : fallback;

    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
}
