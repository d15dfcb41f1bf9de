using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Offers;

namespace Vantor.Content;

/// <summary>How the sample catalog's offers are collected, shared by tests, the local peer and the benchmarks.</summary>
public static class SampleOffers
{
    /// <summary>The variable under which offer scripts see their context.</summary>
    public const string ScriptContextName = "p";

    /// <summary>The in-game currencies an offer may be paid in: the sample's soft and hard currency.</summary>
    public static bool IsAllowedInGameCurrency(Currency currency) => currency == Currencies.Soft || currency == Currencies.Hard;

    /// <summary>A context over an empty read-only player without offers, to test-run the scripts against.</summary>
    public static SampleOfferScriptContext EmptyContext(ICatalogData catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return new SampleOfferScriptContext(
            new ProfileUnion(new ProfileSnapshot(string.Empty, Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, CatalogVersion.Initial, Veltrix.Domain.Model.Bundles.ReadonlyBundle.Empty)),
            new InventoryUnion(catalog, InventorySnapshot.Empty),
            new WalletUnion(WalletSnapshot.Empty),
            ExperimentsSnapshot.Empty,
            []);
    }

    /// <summary>The offers and groups of a catalog, scripts test-run against <paramref name="validationContext"/> when given.</summary>
    public static Validated<OfferDescriptionsCollection<OfferDescription<SampleOfferScriptContext>, SampleOfferScriptContext>> Collect(
        ICatalog catalog,
        Option<SampleOfferScriptContext> validationContext) =>
        OfferDescriptionsCollection.CollectFrom<OfferDescription<SampleOfferScriptContext>, SampleOfferScriptContext>(
            catalog,
            static description => description,
            // Offers paid by watching ads are read as the game reads them.
            static (price, _, location) => OfferVideoAdPrice.ReadFrom(price, location),
            customCompensation: null,
            IsAllowedInGameCurrency,
            Option<TimeSpan>.None,
            ScriptContextName,
            validationContext);

    /// <summary>The player's offers over the given providers, made as <see cref="SampleOffer"/>s.</summary>
    public static OffersCollection<SampleOffer, OfferDescription<SampleOfferScriptContext>, SampleOfferScriptContext> ForPlayer(
        OfferDescriptionsCollection<OfferDescription<SampleOfferScriptContext>, SampleOfferScriptContext> descriptions,
        IProfileProvider profile,
        IWalletProvider wallet,
        IInventoryProvider inventory) =>
        new(profile, wallet, inventory, descriptions, static (p, w, i, description, _, bundle) => new SampleOffer(p, i, w, description, bundle));
}
