using Plat.Engine;
using Plat.Framework;

namespace Procedure;

/// <summary>What the platform leaves to the product: the data folder's name and the game library loaded by default.</summary>
public static class ClientDefaults
{
    public const string ProductName = "Quorvel";

    /// <summary>Sets the product's defaults; the app calls it before anything reads a folder or a settings file.</summary>
    public static void Apply()
    {
        AppPaths.DataFolderName = ProductName;
        AppPaths.DataDirVariable = "QUORVEL_DATA_DIR";
        UpdateSettings.DefaultHotUpdateModules = [ProductName + ".dll"];
    }
}
