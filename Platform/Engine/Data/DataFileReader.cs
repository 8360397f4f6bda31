/*
 * Turns template and scene JSON into ObjectPlan trees, creating no scene objects itself. The entry
 * points parse a file or byte array and pass the root element to ReadObject, which calls itself
 * for children and hands rects and components to their own readers. Field values and vectors go
 * through ValueCompiler, which checks them against the wanted type. No state is kept between
 * reads; instead the file name and a growing JSON path travel down each call so that a fault can
 * say where it lies. Keys outside the fixed sets are faults, so a misspelt key stops the load.
 */
using System.Globalization;
using System.Text.Json;

namespace Plat.Engine;

/// <summary>Reads template and scene files into checked object plans; every fault names the file and the JSON path.</summary>
internal static class DataFileReader
{
    /// <summary>
    /// Shared with JsonValueReader so that both parse under the same syntax rules.
    /// </summary>
    private static readonly JsonDocumentOptions Options = JsonValueReader.Options;

    /// <summary>A template file: one object tree.</summary>
    public static ObjectPlan ReadObjectFile(string fullPath, string defaultName)
    {
        var file = AssetPath.Display(fullPath);
        // Elements become unusable once the document is disposed on return, so the whole tree has
        // to be read before then.
        using var doc = Parse(fullPath, file);
        return ReadObject(doc.RootElement, file, "$", defaultName);
    }

    /// <summary>A template held in memory (a text asset of a package); <paramref name="source"/> names it in faults.</summary>
    public static ObjectPlan ReadObjectBytes(byte[] bytes, string source, string defaultName)
    {
        // The caller's array is parsed in place, not copied, and must stay unchanged until this
        // returns.
        using var doc = ParseBytes(bytes, source);
        return ReadObject(doc.RootElement, source, "$", defaultName);
    }

    /// <summary>A scene file: <c>[ object, ... ]</c> or <c>{ "objects": [ ... ] }</c>.</summary>
    public static List<ObjectPlan> ReadSceneFile(string fullPath)
    {
        var file = AssetPath.Display(fullPath);
        using var doc = Parse(fullPath, file);
        var root = doc.RootElement;
        var path = "$";
        if (root.ValueKind == JsonValueKind.Object)
        {
            // Runs before root is replaced below, while it is still the outer object. "name" is
            // accepted, but its value is not read.
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is not ("objects" or "name"))
                    throw ValueCompiler.Bad(file, "$." + p.Name, "a scene file holds only \"name\" and \"objects\"");
            }
            if (!root.TryGetProperty("objects", out root))
                throw ValueCompiler.Bad(file, "$", "a scene needs an \"objects\" array");
            // Keeps fault paths true to the file: the third object is "$.objects[2]" in this form
            // and "$[2]" in the bare array form.
            path = "$.objects";
        }
        if (root.ValueKind != JsonValueKind.Array)
            throw ValueCompiler.Expected(file, path, "an array of objects", root);
        var list = new List<ObjectPlan>();
        var i = 0;
        foreach (var o in root.EnumerateArray())
            list.Add(ReadObject(o, file, Index(path, i++), "Object"));
        return list;
    }

    private static JsonDocument Parse(string fullPath, string file)
    {
        byte[] bytes;
        try
        {
            // A missing file raises an IOException and a denied one UnauthorizedAccessException;
            // both become a DataFileException carrying the display name, and other exceptions pass
            // through.
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(file, null, "cannot read the file: " + ex.Message, ex);
        }
        return ParseBytes(bytes, file);
    }

    private static JsonDocument ParseBytes(byte[] bytes, string file)
    {
        try
        {
            ReadOnlyMemory<byte> data = bytes;
            // The JSON parser rejects a UTF-8 byte order mark, so a leading one is sliced off
            // without copying the rest.
            if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                data = data[3..];
            return JsonDocument.Parse(data, Options);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" (line {(line + 1).ToString(CultureInfo.InvariantCulture)})" : "";
            throw new DataFileException(file, null, "not valid JSON" + where + ": " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Keys may come in any order. If one is repeated, the later simple value replaces the earlier,
    /// while "components" and "children" add to the lists already filled. An object without "name"
    /// keeps defaultName.
    /// </summary>
    public static ObjectPlan ReadObject(JsonElement e, string file, string path, string defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw ValueCompiler.Expected(file, path, "an object", e);
        var plan = new ObjectPlan { Name = defaultName };
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                    plan.Name = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw ValueCompiler.Expected(file, at, "a string", v);
                    break;
                case "active":
                    plan.Active = (bool)Value(v, typeof(bool), file, at)!;
                    break;
                case "layer":
                    var layer = (int)Value(v, typeof(int), file, at)!;
                    plan.Layer = layer is >= 0 and <= 31 ? layer : throw ValueCompiler.Bad(file, at, "a layer is 0 to 31");
                    break;
                case "position":
                    plan.Position = (System.Numerics.Vector3)Value(v, typeof(System.Numerics.Vector3), file, at)!;
                    break;
                case "rotation":
                    plan.Rotation = ValueCompiler.ReadQuaternion(v, file, at);
                    break;
                case "scale":
                    plan.Scale = (System.Numerics.Vector3)Value(v, typeof(System.Numerics.Vector3), file, at)!;
                    break;
                case "rect":
                    ReadRect(v, plan, file, at);
                    break;
                case "components":
                    ReadComponents(v, plan, file, at);
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array)
                        throw ValueCompiler.Expected(file, at, "an array of objects", v);
                    var i = 0;
                    // Children are read depth first in file order, and the index extends the path,
                    // giving for example "$.children[0].children[2]".
                    foreach (var child in v.EnumerateArray())
                        plan.Children.Add(ReadObject(child, file, Index(at, i++), "Object"));
                    break;
                default:
                    throw ValueCompiler.Bad(file, at, "unknown key; an object has name, active, layer, rect, position, rotation, scale, components, children");
            }
        }
        return plan;
    }

    private static void ReadRect(JsonElement e, ObjectPlan plan, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw ValueCompiler.Expected(file, path, "an object", e);
        // Set even for an empty rect object; keys that are left out keep the plan's own defaults.
        plan.HasRect = true;
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            // Converted before the key is checked, so an unknown key whose value is no vector is
            // reported for its value, not its name.
            var v = (System.Numerics.Vector2)Value(p.Value, typeof(System.Numerics.Vector2), file, at)!;
            switch (p.Name)
            {
                case "anchorMin": plan.AnchorMin = v; break;
                case "anchorMax": plan.AnchorMax = v; break;
                case "pivot": plan.Pivot = v; break;
                case "sizeDelta": plan.SizeDelta = v; break;
                case "anchoredPosition": plan.AnchoredPosition = v; break;
                default: throw ValueCompiler.Bad(file, at, "unknown key; a rect has anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition");
            }
        }
    }

    private static void ReadComponents(JsonElement e, ObjectPlan plan, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw ValueCompiler.Expected(file, path, "an array of components", e);
        var i = 0;
        foreach (var c in e.EnumerateArray())
            plan.Components.Add(ReadComponent(c, file, Index(path, i++)));
    }

    private static ComponentPlan ReadComponent(JsonElement e, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw ValueCompiler.Expected(file, path, "an object", e);
        // Looked up ahead of the loop because the fields can only be compiled once the type is
        // known, and "type" need not be written first.
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw ValueCompiler.Bad(file, path + ".type", "a component needs its full type name");
        var typeName = typeEl.GetString()!;
        var type = TypeResolver.Find(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type))
            throw ValueCompiler.Bad(file, path + ".type", $"unknown component type '{typeName}'");
        if (type.IsAbstract)
            throw ValueCompiler.Bad(file, path + ".type", $"'{typeName}' is abstract");
        // Covers types derived from Transform too, since placement comes from the object's own
        // keys.
        if (typeof(Transform).IsAssignableFrom(type))
            throw ValueCompiler.Bad(file, path + ".type", "the transform is given by \"rect\", \"position\", \"rotation\" and \"scale\"");
        var enabled = true;
        List<FieldValue> fields = new();
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                // Already handled above; the case only keeps the key from being refused as
                // unknown.
                case "type":
                    break;
                case "enabled":
                    enabled = (bool)Value(p.Value, typeof(bool), file, at)!;
                    break;
                case "fields":
                    fields = ValueCompiler.CompileFields(p.Value, type, file, at);
                    break;
                default:
                    throw ValueCompiler.Bad(file, at, "unknown key; a component has type, enabled, fields");
            }
        }
        return new ComponentPlan(type, enabled, path, fields);
    }

    /// <summary>
    /// Compiles a value and applies it at once to get the plain result. No build context exists
    /// yet, so null is passed: use this only for types whose plan ignores the context, as
    /// ConstantValue does, and assigns before Apply returns. A postponed assignment would leave
    /// null here, and the callers' casts to bool, int or a vector would throw.
    /// </summary>
    private static object? Value(JsonElement v, Type t, string file, string path)
    {
        object? result = null;
        ValueCompiler.Compile(v, t, file, path).Apply(null!, x => result = x);
        return result;
    }

    /// <summary>
    /// Index("$.children", 2) gives "$.children[2]"; the invariant culture keeps paths the same on
    /// every machine.
    /// </summary>
    private static string Index(string path, int i) => $"{path}[{i.ToString(CultureInfo.InvariantCulture)}]";
}
