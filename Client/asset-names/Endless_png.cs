/*
 * Gives the bundle name endless_png and the asset name endless as constants.
 */
namespace AssetNames;

public class Endless_png
{
    public const string BundleName = "endless_png";
    public const string ENDLESS = "endless";

    public Endless_png()
    {
    }
}
