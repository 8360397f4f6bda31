/*
 * Walks a JSON object and writes each property into the like-named field of a live object through
 * reflection. Bind looks the field up, has TryConvert turn the JSON into a boxed value of the
 * field's type, then stores it. TryConvert calls Bind again for nested objects, so the two recurse
 * down the settings tree. A property with no matching field or an unfitting value is logged and
 * skipped while the rest still apply, and fields the JSON omits keep their values.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>
/// Sets an object's fields by name from stored JSON values, private fields included, so settings keep
/// the field names of their classes. Material references are resources paths.
/// </summary>
internal static class FieldBinder
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Bind(object target, JsonElement fields, string context)
    {
        if (fields.ValueKind != JsonValueKind.Object)
            return;
        // A name that occurs twice is applied twice, so the later value wins.
        foreach (var p in fields.EnumerateObject())
        {
            var field = FindField(target.GetType(), p.Name);
            if (field is null)
            {
                EngineLog.Warning($"{context}: {target.GetType().Name} has no field \"{p.Name}\"; the stored value is ignored.");
                continue;
            }
            try
            {
                // Read first so that a nested object can be filled in place instead of being
                // replaced.
                var current = field.GetValue(target);
                if (TryConvert(p.Value, field.FieldType, current, context, out var value))
                    field.SetValue(target, value);
                else
                    EngineLog.Warning($"{context}: the stored value of \"{p.Name}\" does not fit {field.FieldType.Name}.");
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                EngineLog.Warning($"{context}: \"{p.Name}\" could not be set: {ex.Message}");
            }
        }
    }

    private static FieldInfo? FindField(Type? t, string name)
    {
        // Reflection on a derived type does not return private fields of its bases, so each level
        // is searched by itself, the most derived first.
        for (; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, Fields | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly)
                return f;
        }
        return null;
    }

    private static bool TryConvert(JsonElement e, Type type, object? current, string context, out object? value)
    {
        value = null;
        var u = Nullable.GetUnderlyingType(type) ?? type;
        // Null fits reference types and Nullable fields; for a plain int, u equals type and the
        // value is refused.
        if (e.ValueKind == JsonValueKind.Null)
            return !u.IsValueType || u != type;
        if (u == typeof(float))
            return Number(e, out value, x => (float)x);
        if (u == typeof(double))
            return Number(e, out value, x => x);
        // Drops the fraction, so 2.9 gives 2; 3e9 throws OverflowException, which Bind logs.
        if (u == typeof(int))
            return Number(e, out value, x => checked((int)x));
        // Going through long lets a negative number wrap: -1 becomes 4294967295, a mask with all
        // bits set.
        if (u == typeof(uint))
            return Number(e, out value, x => unchecked((uint)(long)x));
        if (u == typeof(bool))
        {
            var ok = JsonValueReader.TryBool(e, out var b);
            value = b;
            return ok;
        }
        if (u == typeof(string))
        {
            value = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            return e.ValueKind == JsonValueKind.String;
        }
        if (u.IsEnum)
            return JsonValueReader.TryEnum(e, u, strict: false, out value);
        if (u == typeof(Color) || u == typeof(Vector4))
        {
            if (!JsonValueReader.TryVector(e, out var v))
                return false;
            value = u == typeof(Color) ? Color.FromVector4(v) : v;
            return true;
        }
        if (u == typeof(Material))
        {
            if (e.ValueKind != JsonValueKind.String)
                return false;
            value = Materials.Load(e.GetString()!);
            return true;
        }
        if (e.ValueKind == JsonValueKind.Object && u.IsClass)
        {
            var obj = current ?? Activator.CreateInstance(u, nonPublic: true);
            if (obj is null)
                return false;
            // Bad values inside are logged by the inner call and do not fail this field.
            Bind(obj, e, context);
            value = obj;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The converter must box the field's exact type, because SetValue does not narrow a boxed
    /// double to float or int.
    /// </summary>
    private static bool Number(JsonElement e, out object? value, Func<double, object> convert)
    {
        value = null;
        if (!JsonValueReader.TryDouble(e, allowText: true, out var d))
            return false;
        value = convert(d);
        return true;
    }
}
