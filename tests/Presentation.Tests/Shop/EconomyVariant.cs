using System.Text.Json.Nodes;
using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Catalogs;

namespace Presentation.Tests.Shop;

/// <summary>The sample catalog with attributes of its economy part's items changed, as an author would change them.</summary>
internal static class EconomyVariant
{
    private const string Part = SampleBackendCatalog.ResourcePrefix + "economy.json";
    private static int _variants;

    public static ISatchelServerCatalog With(string itemId, params (string Key, JsonNode Value)[] attributes)
    {
        var economy = JsonNode.Parse(SampleBackendCatalog.ReadText(Part))!.AsObject();
        var item = economy["ItemBlueprints"]!.AsArray().Select(static i => i!.AsObject()).Single(i => (string?)i["Id"] == itemId);
        var list = item["AttributesList"]!.AsArray()[0]!.AsObject();
        foreach (var (key, value) in attributes)
            list[key] = value;
        economy["Version"] = 2_000_000 + Interlocked.Increment(ref _variants);
        var names = SampleBackendCatalog.ResourceNames().ToList();
        var parts = SampleBackendCatalog.LoadParts().ToArray();
        parts[names.IndexOf(Part)] = BackendCatalogJsonReader.ReadPart(economy.ToJsonString(), Part);
        return SatchelServerDefinitionCatalog.Create(Catalog.FromParts(parts));
    }

    /// <summary>The sample with the ad chest priced in ad points.</summary>
    public static ISatchelServerCatalog AdChest(int price, bool active = true) => With("ads-chest",
        ("PriceCurrency", new JsonObject { ["String"] = "ads_view_point" }), ("PriceAmount", new JsonObject { ["Int"] = price }),
        ("IsActive", new JsonObject { ["Bool"] = active }));
}
