/*
 * Gives the lower-case bundle name and the mixed-case asset name CharacterInfo as constants.
 */
namespace AssetNames;

public class Characterinfo_prefab
{
    public const string BundleName = "characterinfo_prefab";
    public const string CHARACTERINFO = "CharacterInfo";

    public Characterinfo_prefab()
    {
    }
}
