using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Offers;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Offers;

namespace TestSupport;

/// <summary>
/// A catalog's offers read as the game reads them, for tests of the offer library over catalogs built in code: the
/// game's descriptions and offers, and a script context over an empty player of the sample catalog.
/// </summary>
internal static class SampleOffers
{
    private static readonly Lazy<ISatchelServerCatalog> Sample = new(static () => SatchelServerDefinitionCatalog.Create(Vantor.Content.SampleBackendCatalog.Load()));

    public static ISatchelServerCatalog SampleServerCatalog => Sample.Value;

    public static bool IsAllowedInGameCurrency(Currency currency) => currency == Currencies.Soft || currency == Currencies.Hard;

    /// <summary>A script context over an empty read-only player of the sample catalog.</summary>
    public static CustomOfferLuaScriptContext EmptyContext(ICatalogData catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var server = SampleServerCatalog;
        var player = new Player(
            server,
            new ProfileUnion(new ProfileSnapshot(string.Empty, Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, server.Version, ReadonlyBundle.Empty)),
            new InventoryUnion(server.RawCatalog, InventorySnapshot.Empty),
            new WalletUnion(WalletSnapshot.Empty),
            new ScheduleUnion(ScheduleSnapshot.Empty),
            ExperimentsSnapshot.Empty);
        return new CustomOfferLuaScriptContext(player, DateTime.UnixEpoch);
    }

    /// <summary>The offers and groups of a catalog, scripts test-run against <paramref name="validationContext"/> when given.</summary>
    public static Validated<OfferDescriptionsCollection<CustomOfferDescription, CustomOfferLuaScriptContext>> Collect(
        ICatalog catalog,
        Option<CustomOfferLuaScriptContext> validationContext) =>
        OfferDescriptionsCollection.CollectFrom<CustomOfferDescription, CustomOfferLuaScriptContext>(
            catalog,
            CustomOfferDescription.Parse,
            static (price, _, location) => OfferVideoAdPrice.ReadFrom(price, location),
            customCompensation: null,
            IsAllowedInGameCurrency,
            Option<TimeSpan>.None,
            CustomOffersExtractor.LuaScriptContextName,
            validationContext);

    public static OffersCollection<CustomOffer, CustomOfferDescription, CustomOfferLuaScriptContext> ForPlayer(
        OfferDescriptionsCollection<CustomOfferDescription, CustomOfferLuaScriptContext> descriptions,
        IProfileProvider profile,
        IWalletProvider wallet,
        IInventoryProvider inventory) =>
        new(profile, wallet, inventory, descriptions, Vantor.Meta.Model.Offers.OffersCollection.CreateOffer);
}
