namespace Veltrix.Receipts.Offers.Group;

/// <summary>A player's offer group: the offers it took.</summary>
public interface IOfferGroup<TOffer, TLuaScriptContext>
    where TOffer : IOffer
{
    IReadOnlyList<TOffer> AllOffers { get; }
}
