using System.Reflection;
using System.Runtime.Loader;
using Plat.Engine;
using Plat.Framework;

namespace Procedure;

/// <summary>
/// Editor simulation runs on the Assets tree and loads no code module from text assets: the process must
/// already hold the game logic, as a developer build that references it would. The app calls this at start.
/// </summary>
public static class EditorModules
{
    /// <summary>
    /// Loads the hot-update modules that the update settings list, in list order, from their module files
    /// under the assets folder (the game logic build places them there) into the process's own context.
    /// A module already loaded under its name is kept; a missing or bad file is logged and skipped.
    /// </summary>
    /// <param name="settings">The settings to follow; by default the current ones, else the project's settings file.</param>
    /// <returns>The listed modules now loaded, in list order.</returns>
    public static IReadOnlyList<Assembly> LoadBuildOutput(FrameworkSettings? settings = null)
    {
        settings ??= Settings.Current ?? Settings.Load(Path.Combine(AppPaths.AssetsRoot, "Settings", "framework.json"));
        var update = settings.Update;
        var loaded = new List<Assembly>();
        foreach (var moduleFileName in update.HotUpdateModules)
        {
            var name = Path.GetFileNameWithoutExtension(moduleFileName);
            var existing = AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a => a.GetName().Name == name);
            if (existing is not null)
            {
                loaded.Add(existing);
                continue;
            }
            var file = Path.GetFullPath(Path.Combine(AppPaths.AssetsRoot, update.ModuleAssetFolder.Replace('\\', '/'), moduleFileName + update.ModuleAssetExtension));
            if (!File.Exists(file))
            {
                Log.Error("Editor simulation: module file '{0}' of {1} is missing; build the game logic first.", file, moduleFileName);
                continue;
            }
            try
            {
                var assembly = AssemblyLoadContext.Default.LoadFromAssemblyPath(file);
                loaded.Add(assembly);
                Log.Info("Editor simulation: loaded {0} from {1}.", assembly.GetName().Name, file);
            }
            catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or IOException)
            {
                Log.Error("Editor simulation: module file '{0}' cannot be loaded: {1}", file, ex.Message);
            }
        }
        return loaded;
    }
}
