/*
 * Creates the core modules when its component is created, then starts the procedures named by the
 * current framework settings.
 */
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Plat.Tasks;

/// <summary>The launcher's only entry point: makes the core modules exist and starts the procedures.</summary>
public class GameEntry : Component
{
    protected override void OnCreate()
    {
        // The results are dropped on purpose: asking is what creates a module, as with the
        // resource module factory that FirstScene registers.
        Modules.Get<IUpdateDriver>();
        Modules.Get<IResourceModule>();
        Modules.Get<IDebuggerModule>();
        Modules.Get<IFsmModule>();
        var settings = Settings.Current
            ?? throw new InvalidOperationException("The scene has no framework settings object: the procedures cannot start.");
        var procedures = settings.Procedures
            ?? throw new InvalidOperationException("The framework settings hold no procedure settings: the procedures cannot start.");
        // Not awaited, so OnCreate returns while the procedures run on.
        Procedures.StartAsync(procedures).Forget();
        if (Application.IsPlaying)
            Scene.KeepAcrossSceneLoads(Owner);
    }
}
