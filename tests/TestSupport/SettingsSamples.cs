using System.Reflection;
using System.Text.Json;

namespace Quorvel.TestSupport;

/// <summary>
/// Settings objects with every public member changed from its default, and their JSON, to show that a
/// settings reader takes each member: one it does not know would be left at its default.
/// </summary>
public static class SettingsSamples
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>A <typeparamref name="T"/> whose public settable members (and theirs, for nested settings) all differ from their defaults.</summary>
    public static T EveryMemberChanged<T>() where T : new() => (T)EveryMemberChanged(typeof(T));

    /// <summary>The settings' public members as JSON, enums as numbers.</summary>
    public static string Json(object settings) => JsonSerializer.Serialize(settings, settings.GetType(), Options);

    private static object EveryMemberChanged(Type type)
    {
        var settings = Activator.CreateInstance(type)!;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.SetMethod is { IsPublic: true })
                p.SetValue(settings, Changed(p.PropertyType, p.GetValue(settings), p.Name));
        }
        return settings;
    }

    private static object Changed(Type type, object? value, string name) => value switch
    {
        bool b => !b,
        int i => i + 7,
        long l => l + 7,
        string => "changed-" + name,
        List<string> list => new List<string>(list) { "a-" + name, "b-" + name },
        Enum e => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(e)),
        _ when type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null => EveryMemberChanged(type),
        _ => throw new NotSupportedException($"{name}: no changed value for {type.Name}; add one here."),
    };
}
