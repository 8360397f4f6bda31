/*
 * Turns the JSON values of a data file into plans that can be applied to many copies of an object
 * later, so type and format errors surface while the file is read. Compile picks a reading from
 * the target type first and the shape of the JSON second, and calls itself for nullable types,
 * array items and, through CompileFields, record fields. Plain values and loaded assets become
 * constants, while "@" references stay unresolved until a tree is built. The path grows with each
 * step down, so an error names the exact place in the file.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Plat.Engine;

/// <summary>Checks a JSON value against a field's type and turns it into a <see cref="ValuePlan"/>.</summary>
internal static class ValueCompiler
{
    /// <summary>
    /// The order of the tests matters: the exact types come first, then references and assets, then
    /// collections, and records last, because the record test is broad enough to accept several of
    /// the types handled above it. A reading that does not fit either falls through to the next one
    /// or throws with the file and path.
    /// </summary>
    public static ValuePlan Compile(JsonElement e, Type target, string file, string path)
    {
        var underlying = Nullable.GetUnderlyingType(target);
        // An int? field given null gets a null constant. Given 5 it is compiled as int, so the
        // constant holds a boxed int, which is also how .NET boxes a non-null int?.
        if (underlying is not null)
            return e.ValueKind == JsonValueKind.Null ? new ConstantValue(null) : Compile(e, underlying, file, path);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // A struct, number or enum has no null, so this must stop here. Classes, strings,
            // arrays and lists take null as a value of their own.
            if (target.IsValueType)
                throw Bad(file, path, $"null is not a value for {Describe(target)}");
            return new ConstantValue(null);
        }
        if (target == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ConstantValue(e.GetString()) : throw Expected(file, path, "a string", e);
        if (target == typeof(bool))
            return JsonValueReader.TryBool(e, out var b) ? new ConstantValue(b) : throw Expected(file, path, "true or false", e);
        if (target.IsEnum)
            return new ConstantValue(ReadEnum(e, target, file, path));
        if (IsNumber(target))
            return new ConstantValue(ReadNumber(e, target, file, path));
        // The vector types, Quaternion and Color are matched before the record test. A struct such
        // as Vector2 would pass IsRecord and then be expected as an object of fields instead of an
        // array.
        if (target == typeof(Vector2))
        {
            var v = ReadFloats(e, 2, file, path);
            return new ConstantValue(new Vector2(v[0], v[1]));
        }
        if (target == typeof(Vector3))
        {
            var v = ReadFloats(e, 3, file, path);
            return new ConstantValue(new Vector3(v[0], v[1], v[2]));
        }
        if (target == typeof(Vector4))
        {
            var v = ReadFloats(e, 4, file, path);
            return new ConstantValue(new Vector4(v[0], v[1], v[2], v[3]));
        }
        if (target == typeof(Quaternion))
            return new ConstantValue(ReadQuaternion(e, file, path));
        if (target == typeof(Color))
            return new ConstantValue(ReadColor(e, file, path));
        if (e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith('@') && IsReferenceTarget(target))
            return CompileReference(e.GetString()!, target, file, path);
        // False means the object is not an asset for this target, and it goes on to be tried as a
        // record. An asset that is recognised but cannot be loaded throws instead.
        if (e.ValueKind == JsonValueKind.Object && TryCompileAsset(e, target, file, path, out var asset))
            return asset;
        // Collections go before records because List<T> has a parameterless constructor and would
        // otherwise be taken for a record.
        if (TryElementType(target, out var elementType))
            return CompileCollection(e, target, elementType, file, path);
        if (IsRecord(target))
            return CompileRecord(e, target, file, path);
        // Tested ahead of the general EngineObject case, so that a scene object or component field
        // asks for a reference instead of an asset.
        if (typeof(SceneObject).IsAssignableFrom(target) || typeof(Component).IsAssignableFrom(target))
            throw Expected(file, path, "a reference \"@Path\" or \"@Path#Type\"", e);
        if (typeof(EngineObject).IsAssignableFrom(target))
            throw Expected(file, path, "an asset (" + DataAssets.KindList() + ")", e);
        // Left over are, for example, interfaces other than the list ones, delegates, abstract
        // classes and classes without a parameterless constructor.
        throw Bad(file, path, $"fields of type {Describe(target)} cannot be stored in data files");
    }

    /// <summary>The fields of a component or record, each checked against the member of that name.</summary>
    public static List<FieldValue> CompileFields(JsonElement fields, Type owner, string file, string path)
    {
        if (fields.ValueKind != JsonValueKind.Object)
            throw Expected(file, path, "an object of field values", fields);
        var list = new List<FieldValue>();
        // Only names written in the file produce an entry, in file order; an empty object gives an
        // empty list. An unknown name throws, so a misspelt field is not silently skipped.
        foreach (var p in fields.EnumerateObject())
        {
            var fieldPath = path + "." + p.Name;
            var member = DataMember.Find(owner, p.Name)
                ?? throw Bad(file, fieldPath, $"{owner.FullName} has no field '{p.Name}'");
            list.Add(new FieldValue(fieldPath, member, Compile(p.Value, member.Type, file, fieldPath)));
        }
        return list;
    }

    /// <summary>
    /// Decides by type alone whether "@" starts a reference. object and EngineObject are included
    /// because they can hold a scene object as well as a component.
    /// </summary>
    private static bool IsReferenceTarget(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static ValuePlan CompileReference(string text, Type target, string file, string path)
    {
        var body = text[1..];
        var hash = body.LastIndexOf('#');
        var objectPath = hash < 0 ? body : body[..hash];
        // Stays null when no type is written. A component field accepts that form, and the target
        // type passed along in the plan then tells which component is wanted.
        Type? componentType = null;
        if (hash >= 0)
        {
            var typeName = body[(hash + 1)..];
            componentType = TypeResolver.Find(typeName);
            if (componentType is null || !typeof(Component).IsAssignableFrom(componentType))
                throw Bad(file, path, $"'{text}': unknown component type '{typeName}'");
            if (!target.IsAssignableFrom(componentType))
                throw Bad(file, path, $"'{text}': a {componentType.FullName} cannot be stored in a field of type {Describe(target)}");
        }
        else if (!typeof(Component).IsAssignableFrom(target) && !target.IsAssignableFrom(typeof(SceneObject)))
        {
            throw Bad(file, path, $"'{text}': a scene object cannot be stored in a field of type {Describe(target)}");
        }
        return new ReferenceValue(text, objectPath, componentType, target, path);
    }

    /// <summary>
    /// Reads an object with a single property whose name is the asset kind, such as {"sprite":
    /// "a.png"}. On false the plan is null and must not be used.
    /// </summary>
    private static bool TryCompileAsset(JsonElement e, Type target, string file, string path, out ValuePlan plan)
    {
        plan = null!;
        var count = 0;
        JsonProperty only = default;
        foreach (var p in e.EnumerateObject())
        {
            only = p;
            count++;
        }
        // An empty object or one with two or more properties is not an asset, so {"sprite":
        // "a.png", "x": 1} is left to the record reading.
        if (count != 1)
            return false;
        if (only.Name is not ("sprite" or "template" or "text"))
            return TryCompileRegisteredAsset(only, target, file, path, out plan);
        // Lets a record that has one field named "text" be written as {"text": "hi"}: its type is
        // no EngineObject, so CompileRecord reads it.
        if (!typeof(EngineObject).IsAssignableFrom(target))
            return false;
        var assetPath = path + "." + only.Name;
        // A template can be an object written in place or a path to load, so the object form is
        // taken before the check that demands a string.
        if (only.Name == "template" && only.Value.ValueKind == JsonValueKind.Object)
        {
            CheckAssignable(target, typeof(Template), file, path);
            plan = new ConstantValue(InlineTemplate(only.Value, file, assetPath));
            return true;
        }
        if (only.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(only.Value.GetString()))
            throw Expected(file, assetPath, only.Name == "template" ? "an asset path or a template object" : "an asset path", only.Value);
        var where = only.Value.GetString()!;
        EngineObject asset;
        Type assetType;
        switch (only.Name)
        {
            case "sprite":
                assetType = typeof(Sprite);
                // In each case the field's type is checked before loading, so a mismatch is
                // reported against the field and no asset is read for it.
                CheckAssignable(target, assetType, file, path);
                try
                {
                    asset = SpriteLoader.Load(where) ?? throw Bad(file, assetPath, $"no image at '{where}'");
                }
                catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    throw Bad(file, assetPath, $"cannot read image '{where}': {ex.Message}");
                }
                break;
            case "template":
                assetType = typeof(Template);
                CheckAssignable(target, assetType, file, path);
                asset = ResourceFolder.Load(where) ?? throw Bad(file, assetPath, $"no template at '{where}'");
                break;
            // Only "text" can arrive here, because other names were sent to
            // TryCompileRegisteredAsset above.
            default:
                assetType = typeof(TextAsset);
                CheckAssignable(target, assetType, file, path);
                asset = TextAssets.Load(where) ?? throw Bad(file, assetPath, $"no file at '{where}'");
                break;
        }
        plan = new ConstantValue(asset);
        return true;
    }

    // A template written out in place: it travels inside the file that uses it (a package's text asset
    // cannot name files of the resources folder as its own parts). Its paths start below its own root.
    private static Template InlineTemplate(JsonElement e, string file, string path)
    {
        // The object is compiled once, now, so its errors show while the file is read. The lambda
        // only builds from that plan, and each call makes a new tree with its own context.
        var objectPlan = DataFileReader.ReadObject(e, file, path, "Template");
        return new Template(objectPlan.Name, () =>
        {
            var ctx = new BuildContext(file, pathsStartAtRootName: false);
            // Build must finish before ResolveReferences runs, because a reference may point to an
            // object that comes later in the same tree.
            var root = objectPlan.Build(ctx);
            ctx.Roots.Add(root);
            ctx.ResolveReferences();
            return root;
        });
    }

    private static bool TryCompileRegisteredAsset(JsonProperty only, Type target, string file, string path, out ValuePlan plan)
    {
        plan = null!;
        // The asset type's own module registers its kinds; it may not have run any code yet.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(target.Module.ModuleHandle);
        // Both the name and the asset type must match. With {"speed": 3} and no kind called
        // "speed", this returns false and the object can still be a record with that one field.
        if (!DataAssets.TryGet(only.Name, out var kind) || !target.IsAssignableFrom(kind.AssetType))
            return false;
        var assetPath = path + "." + only.Name;
        object? asset;
        // A FormatException from the loader becomes a data file error with a path; other
        // exceptions pass through unchanged.
        try
        {
            asset = kind.Load(only.Value);
        }
        catch (FormatException ex)
        {
            throw Bad(file, assetPath, ex.Message);
        }
        plan = new ConstantValue(asset ?? throw Bad(file, assetPath, $"no {only.Name} {only.Value.GetRawText()}"));
        return true;
    }

    private static void CheckAssignable(Type target, Type assetType, string file, string path)
    {
        if (!target.IsAssignableFrom(assetType))
            throw Bad(file, path, $"a {assetType.Name} cannot be stored in a field of type {Describe(target)}");
    }

    /// <summary>
    /// Accepts one-dimensional arrays, List&lt;T&gt; and the listed interfaces, compared by exact
    /// generic definition. A class derived from List&lt;T&gt; is therefore not a collection here,
    /// nor is int[,].
    /// </summary>
    private static bool TryElementType(Type t, out Type element)
    {
        element = null!;
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1)
                return false;
            element = t.GetElementType()!;
            return true;
        }
        if (!t.IsGenericType)
            return false;
        var def = t.GetGenericTypeDefinition();
        if (def != typeof(List<>) && def != typeof(IList<>) && def != typeof(ICollection<>) && def != typeof(IEnumerable<>)
            && def != typeof(IReadOnlyList<>) && def != typeof(IReadOnlyCollection<>))
            return false;
        element = t.GetGenericArguments()[0];
        return true;
    }

    private static ValuePlan CompileCollection(JsonElement e, Type target, Type elementType, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Expected(file, path, "an array", e);
        var items = new ValuePlan[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Items are compiled like any other value, so int[][] works by recursion. The third
            // item of "Root.tags" gets the path "Root.tags[2]".
            items[i] = Compile(item, elementType, file, $"{path}[{i.ToString(CultureInfo.InvariantCulture)}]");
            i++;
        }
        return new CollectionValue(target, elementType, items);
    }

    /// <summary>
    /// Structs qualify without a constructor check; classes need a parameterless one, which may be
    /// non-public. Ruling out primitives keeps char, which IsNumber does not list, from being read
    /// as an object of fields.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t)
        && !t.IsPrimitive && t != typeof(object) && (t.IsValueType || t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    private static ValuePlan CompileRecord(JsonElement e, Type target, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Expected(file, path, "an object with the fields of " + Describe(target), e);
        var fields = CompileFields(e, target, file, path);
        var plan = new RecordValue(target, fields);
        // A struct is copied into its field before the tree is complete, so a late reference would land in a lost copy.
        if (target.IsValueType && plan.HasReferences)
            throw Bad(file, path, $"{Describe(target)} is a value type; references inside it are not supported");
        return plan;
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal);

    /// <summary>
    /// Returns the number boxed as exactly the target type, since a boxed long cannot be unboxed as
    /// an int or a byte.
    /// </summary>
    private static object ReadNumber(JsonElement e, Type t, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw Expected(file, path, "a number", e);
        if (t == typeof(float))
            return (float)e.GetDouble();
        if (t == typeof(double))
            return e.GetDouble();
        if (t == typeof(decimal))
            return e.GetDecimal();
        // Read separately because the upper half of the ulong range does not fit the long used for
        // the other whole-number types.
        if (t == typeof(ulong))
            return e.TryGetUInt64(out var u) ? u : throw Bad(file, path, $"{e.GetRawText()} is not a whole number in the range of {t.Name}");
        if (!e.TryGetInt64(out var l))
            throw Bad(file, path, $"{e.GetRawText()} is not a whole number in the range of {t.Name}");
        try
        {
            // The conversion checks the range: 300 for a byte is a valid long but overflows here
            // and is reported, while 2.5 has already failed the whole-number test above.
            return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Bad(file, path, $"{e.GetRawText()} is out of the range of {t.Name}");
        }
    }

    private static object ReadEnum(JsonElement e, Type t, string file, string path)
    {
        if (JsonValueReader.TryEnum(e, t, strict: true, out var v))
            return v!;
        // The value has already been refused, so this switch only picks the message. Each arm
        // throws.
        return e.ValueKind switch
        {
            JsonValueKind.Number => throw Bad(file, path, $"{e.GetRawText()} is not a whole number"),
            JsonValueKind.String => throw Bad(file, path, $"'{e.GetString()}' is not a member of {t.Name} ({string.Join(", ", Enum.GetNames(t))})"),
            _ => throw Expected(file, path, $"a member name or number of {t.Name}", e),
        };
    }

    private static float[] ReadFloats(JsonElement e, int count, string file, string path)
    {
        if (JsonValueReader.TryFloats(e, count, out var v, out var bad))
            return v;
        // A negative index means the value as a whole does not fit; otherwise it is the position
        // of the bad item. With bad at 1, the error path ends in "[1]" and names what was found
        // there.
        if (bad < 0)
            throw Expected(file, path, $"an array of {count} numbers", e);
        throw Expected(file, $"{path}[{bad.ToString(CultureInfo.InvariantCulture)}]", "a number", e[bad]);
    }

    /// <summary>[x, y, z, w], or Euler angles in degrees {"x", "y", "z"} applied z, then x, then y.</summary>
    public static Quaternion ReadQuaternion(JsonElement e, string file, string path)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var q = ReadFloats(e, 4, file, path);
            return new Quaternion(q[0], q[1], q[2], q[3]);
        }
        if (e.ValueKind != JsonValueKind.Object)
            throw Expected(file, path, "[x, y, z, w] or Euler degrees {\"x\", \"y\", \"z\"}", e);
        // Angles left out stay 0, so {"y": 90} is a quarter turn about y, roughly (0, 0.707, 0,
        // 0.707), and {} is no rotation. The array form above is used as given, without
        // normalising.
        float x = 0, y = 0, z = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number)
                throw Expected(file, path + "." + p.Name, "a number", p.Value);
            var deg = (float)p.Value.GetDouble();
            switch (p.Name)
            {
                case "x": x = deg; break;
                case "y": y = deg; break;
                case "z": z = deg; break;
                default: throw Bad(file, path + "." + p.Name, "Euler angles take only x, y and z");
            }
        }
        const float toRad = MathF.PI / 180f;
        // The parameters are yaw, pitch and roll, hence the order y, x, z. They are in radians, so
        // each angle is converted first.
        return Quaternion.CreateFromYawPitchRoll(y * toRad, x * toRad, z * toRad);
    }

    private static Color ReadColor(JsonElement e, string file, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
            return JsonValueReader.TryHexColor(e, out var c)
                ? c
                : throw Bad(file, path, $"'{e.GetString()}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        // Other lengths skip this branch to reach the message that shows both colour forms. [1, 0,
        // 0] gets alpha 1 and is opaque; a non-number item is reported by ReadFloats with its
        // index.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = ReadFloats(e, e.GetArrayLength(), file, path);
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw Expected(file, path, "a colour \"#RRGGBB[AA]\" or [r, g, b(, a)]", e);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw" or ": throw"
    /// inside an expression and the compiler sees that the path ends.
    /// </summary>
    public static DataFileException Bad(string file, string path, string message) => new(file, path, message);

    public static DataFileException Expected(string file, string path, string what, JsonElement got) =>
        new(file, path, $"expected {what}, found {Kind(got)}");

    /// <summary>
    /// Numbers are shown as raw text, exactly as the file writes them, which makes the place easier
    /// to find.
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    private static string Describe(Type t) => t.FullName ?? t.Name;
}
