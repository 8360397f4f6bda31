/*
 * Gives the bundle name brawler_icon_png and the asset name brawler_icon as constants.
 */
namespace AssetNames;

public class Brawler_icon_png
{
    public const string BundleName = "brawler_icon_png";
    public const string BRAWLER_ICON = "brawler_icon";

    public Brawler_icon_png()
    {
    }
}
