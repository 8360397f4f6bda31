using System.Reflection;

namespace Plat.Engine;

/// <summary>Finds component types by their full C# name among the loaded assemblies.</summary>
internal static class TypeResolver
{
    // A scene file may be read on a pool thread while the main thread reads other data files.
    private static readonly Dictionary<string, Type> Cache = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static Type? Find(string fullName)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(fullName, out var t))
                return t;
        }
        var found = Search(fullName) ?? SearchAfterLoadingByNamespace(fullName) ?? SearchReferencedAssemblies(fullName);
        if (found is not null)
        {
            lock (Gate)
                Cache[fullName] = found;
        }
        return found;
    }

    private static Type? Search(string fullName)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic)
                continue;
            var t = asm.GetType(fullName, throwOnError: false);
            if (t is not null)
                return t;
        }
        return null;
    }

    // A referenced assembly is loaded only once code touches it, so a data file may name a type before its
    // assembly is in memory. Assemblies here are named after their root namespace: try those prefixes.
    private static Type? SearchAfterLoadingByNamespace(string fullName)
    {
        var name = fullName;
        for (var dot = name.LastIndexOf('.'); dot > 0; dot = name.LastIndexOf('.'))
        {
            name = name[..dot];
            try
            {
                var asm = Assembly.Load(new AssemblyName(name));
                var t = asm.GetType(fullName, throwOnError: false);
                if (t is not null)
                    return t;
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // Not an assembly of that name: try the next shorter prefix.
            }
        }
        return null;
    }

    // Assemblies not named after their namespace ("AutoBind.Runtime" holds Tools.AutoBind): load what the
    // loaded assemblies reference, level by level, until the type turns up or nothing new is left.
    private static Type? SearchReferencedAssemblies(string fullName)
    {
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        var seen = new HashSet<string>(pending.Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Dequeue().GetReferencedAssemblies())
            {
                if (reference.Name is null || !seen.Add(reference.Name))
                    continue;
                try
                {
                    var asm = Assembly.Load(reference);
                    var t = asm.GetType(fullName, throwOnError: false);
                    if (t is not null)
                        return t;
                    pending.Enqueue(asm);
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // Referenced but not shipped beside the app: nothing to find there.
                }
            }
        }
        return null;
    }
}
