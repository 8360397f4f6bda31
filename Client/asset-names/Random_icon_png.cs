/*
 * Gives the bundle name random_icon_png and the asset name random_icon as constants.
 */
namespace AssetNames;

public class Random_icon_png
{
    public const string BundleName = "random_icon_png";
    public const string RANDOM_ICON = "random_icon";

    public Random_icon_png()
    {
    }
}
