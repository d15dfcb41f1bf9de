namespace Veltrix.Domain.Model.Items;

/// <summary>Key equality of item tables, which also looks items up by the id's number without making an id.</summary>
internal sealed class ItemIdComparer : IEqualityComparer<ItemId>, IAlternateEqualityComparer<int, ItemId>
{
    public static readonly ItemIdComparer Instance = new();

    private ItemIdComparer()
    {
    }

    public bool Equals(ItemId? x, ItemId? y) => x is null ? y is null : x.Equals(y);

    public int GetHashCode(ItemId obj) => obj.GetHashCode();

    public bool Equals(int alternate, ItemId other) => other.Value == alternate;

    public int GetHashCode(int alternate) => alternate;

    public ItemId Create(int alternate) => ItemId.ValueOf(alternate);
}
