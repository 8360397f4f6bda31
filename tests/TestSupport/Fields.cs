/*
 * Reaches instance fields by name through reflection, with both accessors sharing one lookup that
 * throws when no class in the hierarchy declares the field.
 */
using System.Reflection;

namespace Quorvel.TestSupport;

/// <summary>Reads and writes an object's own or inherited fields by name, public or not.</summary>
public static class Fields
{
    public static object? Get(object target, string name) => Find(target, name).GetValue(target);

    public static void Set(object target, string name, object? value) => Find(target, name).SetValue(target, value);

    private static FieldInfo Find(object target, string name)
    {
        // Goes class by class because GetField on a derived type leaves out private fields of its
        // bases; the most derived match wins.
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null)
                return f;
        }
        throw new MissingFieldException(target.GetType().Name, name);
    }
}
