/*
 * Gives the lower-case bundle name and the mixed-case asset name UICharacterSelectPanel as
 * constants.
 */
namespace AssetNames;

public class Uicharacterselectpanel_prefab
{
    public const string BundleName = "uicharacterselectpanel_prefab";
    public const string UICHARACTERSELECTPANEL = "UICharacterSelectPanel";

    public Uicharacterselectpanel_prefab()
    {
    }
}
