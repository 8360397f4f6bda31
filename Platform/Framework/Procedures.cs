using Plat.Tasks;

namespace Plat.Framework;

/// <summary>Start of the procedure state machine from the procedure settings.</summary>
public static class Procedures
{
    /// <summary>
    /// Builds the procedure state machine and enters the entrance one frame later. Meant to be started
    /// fire and forget: the types are resolved and constructed and every init hook runs, in list order,
    /// inside the call. A name that finds no procedure type, a name listed twice or an entrance that is not
    /// listed is logged as an error, and nothing is built.
    /// </summary>
    public static async Task StartAsync(ProcedureSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var types = Resolve(settings, out var entrance);
        if (types is null || entrance is null)
            return;
        var module = Modules.Get<IProcedureModule>();
        if (module.Fsm is not null)
        {
            Log.Error("The procedure state machine is started already; the second start is ignored.");
            return;
        }
        var states = new List<ProcedureState>(types.Count);
        foreach (var t in types)
        {
            try
            {
                states.Add((ProcedureState)Activator.CreateInstance(t)!);
            }
            catch (Exception ex)
            {
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : ex;
                Log.Error("Can not create procedure '{0}': {1}", t.FullName, inner);
                return;
            }
        }
        module.Initialize(states);
        await FrameTask.NextFrame();
        module.StartProcedure(entrance);
    }

    private static List<Type>? Resolve(ProcedureSettings settings, out Type? entrance)
    {
        entrance = null;
        var list = settings.List ?? [];
        if (list.Count == 0)
        {
            Log.Error("The procedure settings list no procedure.");
            return null;
        }
        var types = new List<Type>(list.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in list)
        {
            if (string.IsNullOrWhiteSpace(name))
            {
                Log.Error("The procedure settings hold an empty procedure name.");
                return null;
            }
            if (!seen.Add(name))
            {
                Log.Error("Procedure '{0}' is listed twice in the procedure settings.", name);
                return null;
            }
            var type = FindType(name);
            if (type is null)
            {
                Log.Error("Can not find procedure type '{0}'.", name);
                return null;
            }
            if (!typeof(ProcedureState).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            {
                Log.Error("Type '{0}' is not a procedure with a parameterless constructor.", name);
                return null;
            }
            types.Add(type);
            if (string.Equals(name, settings.Entrance, StringComparison.Ordinal))
                entrance = type;
        }
        if (entrance is null)
        {
            Log.Error("Entrance procedure '{0}' is not one of the listed procedures.", settings.Entrance ?? "");
            return null;
        }
        return types;
    }

    private static Type? FindType(string fullName)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? t;
            try
            {
                t = asm.GetType(fullName, throwOnError: false, ignoreCase: false);
            }
            catch (Exception ex) when (ex is System.IO.FileLoadException or BadImageFormatException or System.IO.FileNotFoundException)
            {
                continue;
            }
            if (t is not null)
                return t;
        }
        return null;
    }
}
