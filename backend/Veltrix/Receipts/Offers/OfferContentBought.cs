/*
 * Carries the result of opening a loot box as the outcome of a purchase; a null result is refused
 * at construction.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.LootBoxes;

namespace Veltrix.Receipts.Offers;

/// <summary>The offer's content was opened into the inventory.</summary>
public sealed class OfferContentBought : IOfferBuyResult
{
    public OfferContentBought(LootBoxUnionOpeningResult lootBoxOpenResult) =>
        LootBoxOpenResult = Ensure.NotNull(lootBoxOpenResult, nameof(lootBoxOpenResult));

    public LootBoxUnionOpeningResult LootBoxOpenResult { get; }
}
