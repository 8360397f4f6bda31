/*
 * Gives the lower-case bundle name and the mixed-case asset name UIMainPanel as constants.
 */
namespace AssetNames;

public class Uimainpanel_prefab
{
    public const string BundleName = "uimainpanel_prefab";
    public const string UIMAINPANEL = "UIMainPanel";

    public Uimainpanel_prefab()
    {
    }
}
