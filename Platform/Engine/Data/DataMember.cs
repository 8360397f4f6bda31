using System.Reflection;

namespace Plat.Engine;

/// <summary>A field (any visibility, base classes included) or settable property that data files write by its declared name.</summary>
internal sealed class DataMember
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private DataMember(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
        Type = field?.FieldType ?? property!.PropertyType;
    }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
            _field.SetValue(target, value);
        else
            _property!.SetValue(target, value);
    }

    /// <summary>Fields first (the stored state), then properties with a setter; the most derived declaration wins.</summary>
    public static DataMember? Find(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Declared);
            if (f is not null && !f.IsLiteral)
                return new DataMember(f, null);
        }
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var p = t.GetProperty(name, Declared);
            if (p is not null && p.GetIndexParameters().Length == 0 && p.SetMethod is not null)
                return new DataMember(null, p);
        }
        return null;
    }
}
