namespace Plat.Framework;

/// <summary>
/// String-keyed events, delivered synchronously inside <c>Send</c>, in the order the listeners were added.
/// A listener may add or remove listeners (itself included) while an event is delivered: those added
/// wait for the next send, those removed and not yet called are skipped. A listener of the other
/// signature is not called.
/// </summary>
public static class EventBus
{
    private sealed class Entry(Delegate handler)
    {
        public readonly Delegate Handler = handler;
        public bool Removed;
    }

    // Copy-on-write arrays: a send walks the array it found, so delivery needs no copy and no lock.
    private static readonly Dictionary<string, Entry[]> Listeners = new(StringComparer.Ordinal);

    /// <summary>Adds a listener without arguments.</summary>
    public static void AddListener(string name, Action handler) => Add(name, handler);

    /// <summary>Adds a listener of a float and a string.</summary>
    public static void AddListener(string name, Action<float, string> handler) => Add(name, handler);

    /// <summary>Removes the earliest added copy of a listener without arguments; nothing when absent.</summary>
    public static void RemoveListener(string name, Action handler) => Remove(name, handler);

    /// <summary>Removes the earliest added copy of a float-and-string listener; nothing when absent.</summary>
    public static void RemoveListener(string name, Action<float, string> handler) => Remove(name, handler);

    /// <summary>Calls every listener without arguments of <paramref name="name"/>.</summary>
    public static void Send(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Listeners.TryGetValue(name, out var entries))
            return;
        foreach (var e in entries)
        {
            if (!e.Removed && e.Handler is Action a)
                a();
        }
    }

    /// <summary>Calls every float-and-string listener of <paramref name="name"/>.</summary>
    public static void Send(string name, float value, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Listeners.TryGetValue(name, out var entries))
            return;
        foreach (var e in entries)
        {
            if (!e.Removed && e.Handler is Action<float, string> a)
                a(value, text);
        }
    }

    /// <summary>Number of listeners of an event, of both signatures.</summary>
    public static int ListenerCount(string name) => Listeners.TryGetValue(name, out var e) ? e.Length : 0;

    /// <summary>Removes every listener.</summary>
    public static void Clear()
    {
        foreach (var entries in Listeners.Values)
        {
            foreach (var e in entries)
                e.Removed = true;
        }
        Listeners.Clear();
    }

    private static void Add(string name, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(handler);
        Listeners[name] = Listeners.TryGetValue(name, out var old) ? [.. old, new Entry(handler)] : [new Entry(handler)];
    }

    private static void Remove(string name, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (!Listeners.TryGetValue(name, out var old))
            return;
        var index = Array.FindIndex(old, e => e.Handler.Equals(handler));
        if (index < 0)
            return;
        old[index].Removed = true;
        if (old.Length == 1)
        {
            Listeners.Remove(name);
            return;
        }
        var next = new Entry[old.Length - 1];
        Array.Copy(old, 0, next, 0, index);
        Array.Copy(old, index + 1, next, index, old.Length - index - 1);
        Listeners[name] = next;
    }
}
