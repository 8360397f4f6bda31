using Plat.Engine;
using Plat.Framework;
using Plat.Packages;

/// <summary>Templates the game keeps in its package as text assets.</summary>
public static class PackageTemplate
{
    /// <summary>The template at <paramref name="address"/>, or null (logged) when the package does not hold a usable one.</summary>
    public static async Task<Template?> LoadAsync(IResourceModule resources, string address)
    {
        var asset = await resources.LoadTextAssetAsync(address, CancellationToken.None);
        if (!asset.Alive())
        {
            Log.Error("Template '" + address + "' did not load from the package.");
            return null;
        }
        try
        {
            return TemplateText.Parse(address, asset.Bytes, address);
        }
        catch (DataFileException ex)
        {
            Log.Error("Template '" + address + "' cannot be used: " + ex.Message);
            return null;
        }
        finally
        {
            resources.UnloadAsset(asset);
        }
    }
}
