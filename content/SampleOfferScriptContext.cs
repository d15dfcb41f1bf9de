using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Receipts.Offers;

namespace Vantor.Content;

/// <summary>
/// A stand-in for the game's offer-script context, read by the sample catalog's offers as "p": whether an offer id or
/// a SKU is active or completed, and how many offers are active.
/// </summary>
public sealed class SampleOfferScriptContext : OfferDefaultLuaScriptContext
{
    public SampleOfferScriptContext(
        IProfileProvider profileProvider,
        IInventoryProvider inventoryProvider,
        IWalletProvider walletProvider,
        ExperimentsSnapshot experiments,
        IEnumerable<IOffer> offers)
        : base(profileProvider, inventoryProvider, walletProvider, experiments, offers)
    {
    }

    public int ActiveOffersCount => ActiveOffers.Count;

    public bool IsOfferActive(string offerId) => ActiveOffers.ContainsOffer(ProductId.ValueOf(offerId));

    public bool IsOfferCompleted(string offerId) => CompleteOffers.ContainsOffer(ProductId.ValueOf(offerId));

    public bool IsSkuActive(string sku) => ActiveOffers.ContainsOfferWithSku(sku);

    public bool IsSkuCompleted(string sku) => CompleteOffers.ContainsOfferWithSku(sku);
}
