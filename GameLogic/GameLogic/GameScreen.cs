using Plat.Engine;
using Plat.Engine.UI;
using Plat.Framework;
using Plat.Packages;
using Quorvel;

/// <summary>The game's first screen: a template from the package with the title and the package version.</summary>
public static class GameScreen
{
    /// <summary>Address of the screen's template in the package.</summary>
    public const string TemplateAddress = "GameScreen";

    /// <summary>Path of the version label inside the template.</summary>
    public const string VersionLabelPath = "Version";

    /// <summary>The screen's template, or null (logged) when the package does not hold a usable one.</summary>
    public static async Task<Template?> LoadTemplateAsync(IResourceModule resources)
    {
        var asset = await resources.LoadTextAssetAsync(TemplateAddress, CancellationToken.None);
        if (!asset.Alive())
        {
            Log.Error("Game screen template '" + TemplateAddress + "' did not load.");
            return null;
        }
        try
        {
            return TemplateText.Parse(TemplateAddress, asset.Bytes, TemplateAddress);
        }
        catch (DataFileException ex)
        {
            Log.Error("Game screen template '" + TemplateAddress + "' cannot be used: " + ex.Message);
            return null;
        }
        finally
        {
            resources.UnloadAsset(asset);
        }
    }

    /// <summary>Opens the screen and writes the package version into it.</summary>
    public static SceneObject Show(Template template, string packageVersion)
    {
        var screen = Scene.Instantiate(template);
        var label = screen.Transform.Find(VersionLabelPath)?.Owner.GetComponent<UiLabel>();
        if (label is not null)
            label.Text = GameInfo.VersionLine(packageVersion);
        Log.Info("Game screen shown: " + GameInfo.VersionLine(packageVersion));
        return screen;
    }
}
