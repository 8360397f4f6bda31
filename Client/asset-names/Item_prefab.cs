/*
 * Gives the lower-case bundle name and the capitalised asset name Item as constants.
 */
namespace AssetNames;

public class Item_prefab
{
    public const string BundleName = "item_prefab";
    public const string ITEM = "Item";

    public Item_prefab()
    {
    }
}
