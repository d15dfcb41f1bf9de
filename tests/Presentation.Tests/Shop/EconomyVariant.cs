/*
 * Builds server catalogs for tests by editing the JSON of the sample's economy part and putting
 * the result back among the untouched parts. AdChest and the public With both go through the
 * private With, which can also define a new currency first. Every call parses the text afresh, so
 * variants do not affect each other.
 */
using System.Text.Json.Nodes;
using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Catalogs;

namespace Presentation.Tests.Shop;

/// <summary>The sample catalog with attributes of its economy part's items changed, as an author would change them.</summary>
internal static class EconomyVariant
{
    private const string Part = SampleBackendCatalog.ResourcePrefix + "economy.json";
    /// <summary>
    /// Shared by all callers, so it is raised with Interlocked; tests may run in parallel.
    /// </summary>
    private static int _variants;

    public static ISatchelServerCatalog With(string itemId, params (string Key, JsonNode Value)[] attributes) =>
        With(itemId, null, attributes);

    private static ISatchelServerCatalog With(string itemId, string? newCurrency, params (string Key, JsonNode Value)[] attributes)
    {
        var economy = JsonNode.Parse(SampleBackendCatalog.ReadText(Part))!.AsObject();
        // A catalog names only currencies it defines.
        if (newCurrency is not null)
        {
            // Creates the currency list if the part has none, then adds to it.
            if (economy["Currencies"] is not JsonArray currencies)
                economy["Currencies"] = currencies = [];
            currencies.Add(new JsonObject { ["Currency"] = newCurrency, ["InitialAmount"] = 0, ["Type"] = "Untracked" });
        }
        // Single throws unless exactly one item has this id, so a mistyped id fails here.
        var item = economy["ItemBlueprints"]!.AsArray().Select(static i => i!.AsObject()).Single(i => (string?)i["Id"] == itemId);
        // Only the first attribute set is edited. An existing key is overwritten and a new one
        // added. A JsonNode can have just one parent, so callers must pass newly made values.
        var list = item["AttributesList"]!.AsArray()[0]!.AsObject();
        foreach (var (key, value) in attributes)
            list[key] = value;
        // Gives each variant its own version: 2000001, then 2000002, and so on.
        economy["Version"] = 2_000_000 + Interlocked.Increment(ref _variants);
        var names = SampleBackendCatalog.ResourceNames().ToList();
        var parts = SampleBackendCatalog.LoadParts().ToArray();
        // The names and the loaded parts must be in the same order, since the position of the name
        // decides which part is replaced.
        parts[names.IndexOf(Part)] = BackendCatalogJsonReader.ReadPart(economy.ToJsonString(), Part);
        return SatchelServerDefinitionCatalog.Create(Catalog.FromParts(parts));
    }

    /// <summary>The sample with the ad chest priced in ad points.</summary>
    public static ISatchelServerCatalog AdChest(int price, bool active = true) => With("ads-chest", "ads_view_point",
        ("PriceCurrency", new JsonObject { ["String"] = "ads_view_point" }), ("PriceAmount", new JsonObject { ["Int"] = price }),
        ("IsActive", new JsonObject { ["Bool"] = active }));
}
