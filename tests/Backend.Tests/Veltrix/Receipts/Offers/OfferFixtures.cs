using Vantor.Meta.Model.Offers;
using TestSupport;
using System.Globalization;
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Infrastructure.Events;
using Veltrix.Lua;
using Veltrix.Receipts.Offers;

namespace Backend.Tests.Veltrix.Receipts.Offers;

/// <summary>Small catalogs, attribute bundles and players for the offer tests.</summary>
internal static class OfferFixtures
{
    public static readonly CustomErrorLocation Here = new("offer");

    public static readonly Currency Soft = Currency.ValueOf("soft");

    public static readonly Currency Hard = Currency.ValueOf("hard");

    /// <summary>
    /// "key=text, key=#12, key=@2026-01-02, key=~1.00:00:00, key=[a;b]" (a number after "#", a UTC date after "@", a
    /// time span after "~", a text array in brackets), empty for none.
    /// </summary>
    public static IReadonlyBundle Attributes(string pairs)
    {
        var values = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance);
        foreach (var pair in pairs.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (key, text) = (pair[..pair.IndexOf('=', StringComparison.Ordinal)], pair[(pair.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            values[key] = text switch
            {
                ['#', ..] => int.Parse(text[1..], CultureInfo.InvariantCulture),
                ['@', ..] => DateTimeOffset.Parse(text[1..] + "Z", CultureInfo.InvariantCulture),
                ['~', ..] => TimeSpan.Parse(text[1..], CultureInfo.InvariantCulture),
                ['[', .., ']'] => new BundleStringArrayValue(text[1..^1].Split(';', StringSplitOptions.RemoveEmptyEntries)),
                _ => text,
            };
        }

        return new ReadonlyBundle(values, copyOnWrite: false);
    }

    /// <summary>"100 soft", or none for an empty text.</summary>
    public static Option<Price> PriceOf(string text)
    {
        if (text.Length == 0)
            return Option<Price>.None;
        var parts = text.Split(' ');
        return Option.Some(new Price(int.Parse(parts[0], CultureInfo.InvariantCulture), Currency.ValueOf(parts[1])));
    }

    /// <summary>A parsed offer with the given tags, a price of 10 soft and constant scripts; its content is a loot box of the same id.</summary>
    public static CustomOfferDescription Description(string id, params string[] tags) =>
        new(new OfferDescription<CustomOfferLuaScriptContext>(
            ProductId.ValueOf(id),
            [.. tags.Select(Tag.ValueOf)],
            new StaticPriceDescription(new OfferInGameCurrencyPrice(10, Soft, 0, 0)),
            new LootBox(LootBoxId.ValueOf(id), [.. tags.Select(Tag.ValueOf)], Option<Price>.None, []),
            Option<IOfferCompensation>.None,
            Option<TimeSpan>.None,
            0,
            ConstantBoolScript<CustomOfferLuaScriptContext>.True,
            ConstantBoolScript<CustomOfferLuaScriptContext>.False,
            ConstantBoolScript<CustomOfferLuaScriptContext>.False,
            Option<DateTime>.None,
            Option<DateTime>.None,
            ReadonlyBundle.Empty));

    public static Catalog CatalogOf(string partJson) =>
        Catalog.FromParts([BackendCatalogJsonReader.ReadPart(partJson, "offers-test.json")]);

    /// <summary>The sample catalog with the given part beside it, so offers can grant the sample's items.</summary>
    public static Catalog WithSample(string partJson) =>
        Catalog.FromParts([.. SampleBackendCatalog.LoadParts().Where(static p => p.Id.Value != "offers"), BackendCatalogJsonReader.ReadPart(partJson, "offers-test.json")]);

    /// <summary>
    /// The sample catalog whose starter pack holds the oak shield, an item every new player owns, beside 10 hard,
    /// so buying it shows the compensation rule.
    /// </summary>
    public static Catalog WithOwnedItemInStarterPack()
    {
        var text = SampleBackendCatalog.ReadText(SampleBackendCatalog.ResourcePrefix + "offers.json");
        var part = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        var pack = part["LootBoxes"]!.AsArray().Single(static e => (string?)e!["Id"] == "starter-pack")!;
        var groups = pack["Groups"]!.AsArray();
        groups.Insert(1, System.Text.Json.Nodes.JsonNode.Parse(
            "{\"Id\":\"gear\",\"Volume\":1,\"Entries\":[{\"Thing\":{\"Item\":{\"ItemId\":\"oak-shield\",\"MinQuantity\":1,\"MaxQuantity\":1}},\"Weight\":1}]}"));
        var hard = groups.Single(static g => (string?)g!["Id"] == "hard")!["Entries"]![0]!["Thing"]!["Currency"]!;
        hard["MinAmount"] = 10;
        hard["MaxAmount"] = 10;
        return Catalog.FromParts([.. SampleBackendCatalog.LoadParts().Where(static p => p.Id.Value != "offers"),
            BackendCatalogJsonReader.ReadPart(part.ToJsonString(), "offers.json")]);
    }

    public static string Errors(IEnumerable<ValidationError> errors) =>
        string.Join(" | ", errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage));

    public static string ErrorsWithLocations(IEnumerable<ValidationError> errors) =>
        string.Join(" | ", errors.Select(static e => e.Location + " " + e.PropertyName + ": " + e.ErrorMessage));
}

/// <summary>A mutable player over a catalog: an inventory and a wallet that record their events, and a read-only profile.</summary>
internal sealed class OfferPlayer
{
    public OfferPlayer(ICatalog catalog, int soft = 0, int hard = 0, InventorySnapshot? inventory = null)
    {
        Context = CollectingOperationContext.Opened(catalog: catalog);
        var money = new Dictionary<CurrencyWithSource, int>();
        if (soft > 0)
            money[new CurrencyWithSource(CurrencySource.Free, OfferFixtures.Soft)] = soft;
        if (hard > 0)
            money[new CurrencyWithSource(CurrencySource.Free, OfferFixtures.Hard)] = hard;
        Wallet = new WalletUnion(global::Veltrix.Domain.Model.Wallets.Wallet.Restore(Context, EventPath.Root, new WalletSnapshot(money)));
        Inventory = new InventoryUnion(global::Veltrix.Domain.Model.Inventories.Inventory.Restore(Context, EventPath.Root, inventory ?? InventorySnapshot.Empty, catalog, null));
        Profile = new ProfileUnion(new ProfileSnapshot("p", Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, CatalogVersion.Initial, ReadonlyBundle.Empty));
    }

    public CollectingOperationContext Context { get; }

    public WalletUnion Wallet { get; }

    public InventoryUnion Inventory { get; }

    public ProfileUnion Profile { get; }
}
