namespace Lattix;

/// <summary>Marks the item type of a per-entity buffer; such a type gets a buffer table and a pool per world.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1040:Avoid empty interfaces", Justification = "Component kind marker")]
public interface IBufferItemData
{
}
