namespace Vantor.Model;

/// <summary>An item named by its id.</summary>
public struct ItemWithRarity
{
    public string id;

    public override readonly string ToString() => "[" + id + "]";
}
