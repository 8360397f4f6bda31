using Plat.Framework;
using Plat.Packages;

namespace Procedure;

/// <summary>Base of every launcher procedure: holds the framework's resource module.</summary>
public abstract class ProcedureBase : ProcedureState
{
    protected readonly IResourceModule _resourceModule;

    protected ProcedureBase()
    {
        _resourceModule = Modules.Get<IResourceModule>();
    }

    /// <summary>Whether the procedure's dialogs are meant to be native ones; read by the game logic only.</summary>
    public abstract bool UseNativeDialog { get; }
}
