using System.Text.Json.Nodes;
using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Testing;

/// <summary>
/// The sample catalog extracted afresh with its battle part changed, for a fixture that needs the sample but for a few
/// values; the other parts stay as they are. The edits work on the part's JSON, as an author would change it.
/// </summary>
internal static class SampleCatalogVariant
{
    public const string BattlePart = SampleBackendCatalog.ResourcePrefix + "battle.json";

    private const int VariantVersionBase = 1_000_000;

    private static int _variants;

    /// <summary>The sample with its battle part's JSON changed by <paramref name="edit"/>, extracted as the product extracts it.</summary>
    public static ISatchelServerCatalog Create(Action<JsonObject> edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        var battle = JsonNode.Parse(SampleBackendCatalog.ReadText(BattlePart))!.AsObject();
        edit(battle);
        // A version of its own, so a per-version cache never hands a variant the sample's extraction or another's.
        battle["Version"] = VariantVersionBase + Interlocked.Increment(ref _variants);
        var names = SampleBackendCatalog.ResourceNames();
        var parts = SampleBackendCatalog.LoadParts().ToArray();
        var at = names.ToList().IndexOf(BattlePart);
        if (at < 0)
            throw new InvalidOperationException("The sample has no part " + BattlePart);
        parts[at] = BackendCatalogJsonReader.ReadPart(battle.ToJsonString(), BattlePart);
        return SatchelServerDefinitionCatalog.Create(Catalog.FromParts(parts));
    }

    /// <summary>The item of the part with the id; a fixture naming one the sample lacks is a fault of the fixture.</summary>
    public static JsonObject Item(JsonObject part, string id) =>
        part["ItemBlueprints"]!.AsArray().Select(static i => i!.AsObject()).SingleOrDefault(i => (string?)i["Id"] == id)
        ?? throw new InvalidOperationException("The battle part has no item '" + id + "'");

    /// <summary>The item's attributes, the first entry of its attribute list.</summary>
    public static JsonObject Attributes(JsonObject part, string id) => Item(part, id)["AttributesList"]![0]!.AsObject();

    /// <summary>Gives the item another id (and name), so nothing finds it under the old one.</summary>
    public static void Rename(JsonObject part, string id, string newId)
    {
        var item = Item(part, id);
        item["Id"] = newId;
        item["Name"] = newId;
    }

    /// <summary>Sets a global value, written as the part writes values: <c>{"Int": 6}</c>, <c>{"Double": 2.5}</c>.</summary>
    public static void SetGlobal(JsonObject part, string id, JsonNode value) => Attributes(part, id)["Value"] = value;

    /// <summary>Sets one of the part's settings, e.g. <c>"PlayAgain/CountdownDuration"</c> to <c>{"TimeSpan": "00:00:10"}</c>.</summary>
    public static void SetSetting(JsonObject part, string key, JsonNode value)
    {
        var settings = part["Settings"]!.AsObject();
        if (!settings.ContainsKey(key))
            throw new InvalidOperationException("The battle part has no setting '" + key + "'");
        settings[key] = value;
    }
}
