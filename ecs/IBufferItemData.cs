namespace Lattix;

/// <summary>Marks the item type of a per-entity buffer; such a type gets a buffer table and a pool per world.</summary>
public interface IBufferItemData
{
}
