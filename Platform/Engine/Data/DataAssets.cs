using System.Runtime.CompilerServices;

namespace Plat.Engine;

/// <summary>
/// Asset kinds that assemblies above the engine add to data files: a field value <c>{"kind": "path"}</c>
/// is given the object that the kind's loader returns for the path. The engine's own kinds ("sprite",
/// "template", "text") cannot be replaced.
/// </summary>
public static class DataAssets
{
    private static readonly Dictionary<string, Kind> Kinds = new(StringComparer.Ordinal);

    internal sealed record Kind(Type AssetType, Func<string, object?> Load);

    /// <summary>
    /// Adds (or replaces) an asset kind; <paramref name="load"/> returns null when the path names no asset.
    /// Call it from a module initializer: the loader runs the initializer of a field type's assembly before
    /// it looks the kind up.
    /// </summary>
    public static void Register(string kind, Type assetType, Func<string, object?> load)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(load);
        if (kind is "sprite" or "template" or "text")
            throw new ArgumentException($"\"{kind}\" is one of the engine's own asset kinds.", nameof(kind));
        lock (Kinds)
            Kinds[kind] = new Kind(assetType, load);
    }

    internal static Kind? Find(string kind, Type fieldType)
    {
        // The kinds of an assembly are registered when its module initializer runs, which a type lookup alone does not trigger.
        RuntimeHelpers.RunModuleConstructor(fieldType.Module.ModuleHandle);
        lock (Kinds)
            return Kinds.GetValueOrDefault(kind);
    }

    internal static string Names()
    {
        lock (Kinds)
            return string.Join(", ", new[] { "sprite", "template", "text" }.Concat(Kinds.Keys.Order(StringComparer.Ordinal)).Select(k => $"{{\"{k}\": ...}}"));
    }
}
