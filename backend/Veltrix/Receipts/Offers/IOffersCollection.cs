namespace Veltrix.Receipts.Offers;

/// <summary>Marks the collection a player offer belongs to.</summary>
#pragma warning disable CA1040 // A marker: the offer keeps its owner without knowing the owner's type parameters.
public interface IOffersCollection
#pragma warning restore CA1040
{
}
