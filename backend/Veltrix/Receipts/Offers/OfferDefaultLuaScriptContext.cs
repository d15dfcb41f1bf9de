using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Purchases;

namespace Veltrix.Receipts.Offers;

/// <summary>
/// The base of the context offer scripts see: the player's providers and experiments, and indexes of the offers that
/// were active or completed when last actualized, from which derived contexts publish predicates.
/// </summary>
public class OfferDefaultLuaScriptContext
{
#pragma warning disable CA1051, SA1401 // Kept for derived contexts, which read them as fields.
    protected readonly IProfileProvider _profileProvider;
    protected readonly IInventoryProvider _inventoryProvider;
    protected readonly IWalletProvider _walletProvider;
    protected readonly ExperimentsSnapshot _experiments;
#pragma warning restore CA1051, SA1401
    private readonly OffersIndex _activeOffers;
    private readonly OffersIndex _completeOffers;

    public OfferDefaultLuaScriptContext(
        IProfileProvider profileProvider,
        IInventoryProvider inventoryProvider,
        IWalletProvider walletProvider,
        ExperimentsSnapshot experiments,
        IEnumerable<IOffer> offers)
    {
        _profileProvider = Ensure.NotNull(profileProvider, nameof(profileProvider));
        _inventoryProvider = Ensure.NotNull(inventoryProvider, nameof(inventoryProvider));
        _walletProvider = Ensure.NotNull(walletProvider, nameof(walletProvider));
        _experiments = Ensure.NotNull(experiments, nameof(experiments));
        Ensure.NotNull(offers, nameof(offers));
        _activeOffers = new OffersIndex(static offer => offer.IsActive);
        _completeOffers = new OffersIndex(static offer => offer.IsCompleted);
        foreach (var offer in offers)
        {
            _activeOffers.ActualizeWith(offer);
            _completeOffers.ActualizeWith(offer);
        }
    }

    protected OffersIndex ActiveOffers => _activeOffers;

    protected OffersIndex CompleteOffers => _completeOffers;

    /// <summary>
    /// The offers a predicate holds for, by id and by the SKU each had when it joined (letter case ignored). The SKU
    /// is read again when an offer leaves, so one that no longer gives a SKU leaves its SKU entry behind.
    /// </summary>
    protected sealed class OffersIndex
    {
        private readonly Dictionary<ProductId, IOffer> _offersByProductId = [];
        private readonly Dictionary<string, IOffer> _offersBySku = new(StringComparer.InvariantCultureIgnoreCase);
        private readonly Func<IOffer, bool> _partOfCollection;

        public OffersIndex(Func<IOffer, bool> partOfCollection) =>
            _partOfCollection = Ensure.NotNull(partOfCollection, nameof(partOfCollection));

        public int Count => _offersByProductId.Count;

        /// <summary>Puts the offer in or takes it out as the predicate says now.</summary>
        public void ActualizeWith(IOffer offer)
        {
            ArgumentNullException.ThrowIfNull(offer);
            if (_partOfCollection(offer))
                Add(offer);
            else
                Remove(offer);
        }

        public bool ContainsOffer(ProductId offerId) => _offersByProductId.ContainsKey(offerId);

        public bool ContainsOfferWithSku(string sku) => _offersBySku.ContainsKey(sku);

        private void Add(IOffer offer)
        {
            if (!_offersByProductId.TryAdd(offer.Id, offer))
                return;
            if (offer.Sku.TryGetValue(out var sku))
                _offersBySku[sku] = offer;
        }

        private void Remove(IOffer offer)
        {
            if (!_offersByProductId.Remove(offer.Id))
                return;
            if (offer.Sku.TryGetValue(out var sku))
                _offersBySku.Remove(sku);
        }
    }
}
