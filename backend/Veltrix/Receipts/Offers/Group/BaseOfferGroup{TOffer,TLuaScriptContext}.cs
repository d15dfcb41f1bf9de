/*
 * Holds the offer list common to the offer groups, refusing null when the group is made.
 */
using Veltrix.Common;

namespace Veltrix.Receipts.Offers.Group;

public abstract class BaseOfferGroup<TOffer, TLuaScriptContext> : IOfferGroup<TOffer, TLuaScriptContext>
    where TOffer : IOffer
{
    protected BaseOfferGroup(IReadOnlyList<TOffer> allOffers) => AllOffers = Ensure.NotNull(allOffers, nameof(allOffers));

    public IReadOnlyList<TOffer> AllOffers { get; }
}
