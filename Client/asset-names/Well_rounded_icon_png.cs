/*
 * Gives the bundle name well_rounded_icon_png and the asset name well_rounded_icon as constants.
 */
namespace AssetNames;

public class Well_rounded_icon_png
{
    public const string BundleName = "well_rounded_icon_png";
    public const string WELL_ROUNDED_ICON = "well_rounded_icon";

    public Well_rounded_icon_png()
    {
    }
}
