namespace Veltrix.Receipts.Offers;

/// <summary>What a purchase gave: the content or its compensation.</summary>
#pragma warning disable CA1040 // A marker over the two kinds of result, told apart by their types.
public interface IOfferBuyResult
#pragma warning restore CA1040
{
}
