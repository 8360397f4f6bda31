using System.Reflection;
using System.Runtime.Loader;

namespace Plat.CodeModules;

/// <summary>
/// Holds one byte-loaded copy of a code module. A context can hold only one assembly of a given name,
/// so every copy gets its own; they all resolve references the same way through <see cref="HotRuntime"/>.
/// </summary>
internal sealed class ModuleLoadContext : AssemblyLoadContext
{
    public ModuleLoadContext(string moduleName, long sequence)
        : base("HotUpdate:" + moduleName + "#" + sequence.ToString(System.Globalization.CultureInfo.InvariantCulture), isCollectible: false)
    {
        Sequence = sequence;
    }

    /// <summary>Position of this copy in the runtime's load order.</summary>
    public long Sequence { get; }

    protected override Assembly? Load(AssemblyName assemblyName) => HotRuntime.Resolve(assemblyName, Sequence);
}
