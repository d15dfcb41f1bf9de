namespace Veltrix.Receipts.Offers.Group;

/// <summary>The offers that no catalog group took.</summary>
public sealed class DefaultOfferGroup<TOffer, TLuaScriptContext> : BaseOfferGroup<TOffer, TLuaScriptContext>
    where TOffer : IOffer
{
    public DefaultOfferGroup(IReadOnlyList<TOffer> allOffers)
        : base(allOffers)
    {
    }
}
