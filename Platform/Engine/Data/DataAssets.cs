using System.Text.Json;

namespace Plat.Engine;

/// <summary>
/// Asset kinds that data files write as <c>{"kind": value}</c> beside the engine's own ("sprite",
/// "template", "text"). The layer that owns an asset type registers its kind, as a rule from its module
/// initialiser: a field of that type makes the loader run the type's module initialiser first.
/// </summary>
public static class DataAssets
{
    private static readonly Dictionary<string, Entry> Kinds = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// Registers <paramref name="kind"/>: <paramref name="load"/> turns the JSON value into the asset, or
    /// returns null when there is none; it may throw <see cref="FormatException"/> for a value it cannot use.
    /// Registering a kind again replaces it.
    /// </summary>
    public static void Register(string kind, Type assetType, Func<JsonElement, object?> load)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(load);
        if (kind is "sprite" or "template" or "text")
            throw new ArgumentException("'" + kind + "' is an engine asset kind.", nameof(kind));
        lock (Gate)
            Kinds[kind] = new Entry(assetType, load);
    }

    internal static bool TryGet(string kind, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Entry entry)
    {
        lock (Gate)
            return Kinds.TryGetValue(kind, out entry);
    }

    /// <summary>Every kind a data file may write, for error texts: {"sprite": ...}, {"template": ...}, ...</summary>
    internal static string KindList()
    {
        string[] registered;
        lock (Gate)
            registered = Kinds.Keys.Order(StringComparer.Ordinal).ToArray();
        return string.Join(", ", new[] { "sprite", "template", "text" }.Concat(registered).Select(k => "{\"" + k + "\": ...}"));
    }

    internal sealed record Entry(Type AssetType, Func<JsonElement, object?> Load);
}
