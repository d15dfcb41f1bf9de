using QorPlay.Catalog.Extraction;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Receipts.Offers;
using OfferKeys = Veltrix.Receipts.Offers.OfferConstants.Blueprint;

namespace Vantor.Meta.Model.SatchelModel.Catalog.Extraction;

/// <summary>
/// Every id the catalog names is one it defines, of the kind the field names. From the extracted definitions: what a
/// loot box gives (items, which are characters, equipment or cosmetics; stackables; currencies; and, by a custom thing
/// without attributes of its own, chests) and what it costs; the loot boxes that chests, daily-deal slots, ads
/// placements and offers open; the currencies that prices, currency packs, offer compensations and quest
/// progressions are in (a price or a pack above nothing must name one); the stackables that characters, equipment
/// and ads are paid with. Every other field is a row of
/// <see cref="References"/>: its part, where its entries are, the field and what it names; an item read as a part of
/// another by its id (an option, an override, a round, an action, a rating band, a step) or by its tag (a season level)
/// is refused when that other is none. A reference to nothing is registered once, at the entry that holds it and its
/// field, naming the id (the refusal line adds the part), so the catalog is refused when it is read rather than failing an
/// opening later.
/// The fields their own readers check are not checked again here (a character's passive items, an equipment's merges,
/// a bot's bag, a reaction's emoji, the modes, events and bots a match starts by, a bot bag's states, a board's pools).
/// Not checked: the names the client draws that no part defines (maps, scenes, views, banners, reskins, icons), the
/// Lua texts (offers' and quests' scripts), a filter's tags (a tag that matches nothing selects nothing), and settings
/// no code reads (the core part's default avatars).
/// </summary>
internal static partial class CatalogReferenceValidation
{
    public static void Validate(CatalogExtractor root, ICatalog catalog, in SatchelMetaDefinitions.Definitions meta)
    {
        var check = new Check(root, catalog, meta.ChestsConfig);
        foreach (var lootBox in catalog.LootBoxes)
            check.LootBox(lootBox);
        foreach (var item in catalog.ItemBlueprints)
        {
            foreach (var price in item.Prices.Values)
                check.Currency(check.Item(item.Id.Value), "Prices", price.Currency);
            if (item.HasTag(OfferKeys.Tag))
                check.Offer(check.Item(item.Id.Value), item.AttributesList.Count > 0 ? item.Attributes : ReadonlyBundle.Empty, contentId: true);
        }

        foreach (var stackable in catalog.StackableItems)
        {
            foreach (var price in stackable.Prices.Values)
                check.Currency(new Entry(check.PartOf(stackable.Id.Value, Kind.Stackable), "stackable", stackable.Id.Value, new CustomErrorLocation("StackableItem(id=" + stackable.Id.Value + ")")),
                    "Prices", price.Currency);
        }

        var chests = meta.ChestsConfig;
        check.Chest(chests.BattleChest.Id, chests.BattleChest.LootBoxId, chests.BattleChest.Price);
        check.Chest(chests.VictoryChest.Id, chests.VictoryChest.LootBoxId, chests.VictoryChest.Price);
        check.Chest(chests.AdsChest.Id, chests.AdsChest.LootBoxId, chests.AdsChest.Price);
        for (var i = 0; i < chests.ShopChests.Length; i++)
            check.Chest(chests.ShopChests[i].Id, chests.ShopChests[i].LootBoxId, chests.ShopChests[i].Price);
        for (var i = 0; i < chests.CommonChests.Length; i++)
            check.Chest(chests.CommonChests[i].Id, chests.CommonChests[i].LootBoxId, chests.CommonChests[i].Price);
        for (var i = 0; i < chests.TemporaryChests.Length; i++)
            check.Chest(chests.TemporaryChests[i].Id, chests.TemporaryChests[i].LootBoxId, chests.TemporaryChests[i].Price);
        foreach (var guaranteed in new[] { chests.GuaranteedChests, chests.GuaranteedContentChests })
        {
            for (var i = 0; i < guaranteed.Length; i++)
                check.Chest(guaranteed[i].Id, guaranteed[i].LootBoxId, guaranteed[i].Price);
        }

        var slots = meta.DailyDealsConfig.DailyDealSlots;
        for (var i = 0; i < slots.Length; i++)
        {
            ref readonly var slot = ref slots[i];
            var entry = check.Item(slot.Id);
            check.LootBoxId(entry, "LootBoxId", slot.LootBoxId);
            if (slot.PriceType == PriceType.InGame)
                check.Currency(entry, "PriceCurrency", PriceExtractor.CurrencyOf(slot.PriceCurrency));
        }

        var shop = meta.CurrenciesShopConfig;
        foreach (var packs in new[] { shop.HardItems, shop.SoftItems })
        {
            for (var i = 0; i < packs.Length; i++)
            {
                ref readonly var pack = ref packs[i];
                var entry = check.Item(pack.Id);
                check.Paid(entry, "Currency", pack.Amount, pack.Currency);
                if (pack.PriceType == PriceType.InGame)
                    check.Paid(entry, "PriceCurrency", pack.PriceAmount, PriceExtractor.CurrencyOf(pack.PriceCurrency));
            }
        }

        var placements = meta.AdsPlacementsConfig.AdsPlacements;
        for (var i = 0; i < placements.Length; i++)
        {
            var placement = placements[i];
            var entry = check.Item(placement.Id);
            check.LootBoxId(entry, "LootBoxId", placement.LootBoxId);
            check.Stackable(entry, "Currency", placement.AdsCurrency);
        }

        var progressions = meta.QuestsProgressionConfig.Progressions;
        for (var i = 0; i < progressions.Length; i++)
        {
            var progression = progressions[i];
            if (progression.Currency is { } currency)
                check.Currency(check.Item(progression.Id ?? string.Empty), "Currency", currency);
        }

        foreach (var character in meta.CharacterMetaDefinitionItems)
            check.Stackable(check.Item(character.Id), CharacterMetaDefinitionExtractor.CardCurrencyAttr, character.CardPriceCurrency);
        foreach (var equipment in meta.EquipmentMetaDefinitionItems)
            check.Stackable(check.Item(equipment.Id), CharacterMetaDefinitionExtractor.CardCurrencyAttr, equipment.CardPriceCurrency);

        CheckReferences(check);
    }

    internal enum Kind
    {
        Item,
        LootBox,
        Stackable,
        Leaderboard,
    }

    /// <summary>One entry of one part: what it is called in a refusal and where its errors point.</summary>
    internal readonly record struct Entry(string? Part, string What, string Id, IErrorLocation Location)
    {
        public override string ToString() => (Part is null ? string.Empty : "the part '" + Part + "', ") + What + " '" + Id + "'";
    }

    internal sealed class Check
    {
        private readonly CatalogExtractor _root;
        private readonly ICatalog _catalog;
        private readonly ChestsConfig _chests;
        private readonly HashSet<Currency> _currencies;
        private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

        // The last part to define an id is the one the join kept.
        private readonly Dictionary<(Kind, string), string> _parts = [];

        public Check(CatalogExtractor root, ICatalog catalog, ChestsConfig chests)
        {
            _root = root;
            _catalog = catalog;
            _chests = chests;
            _currencies = [.. catalog.Currencies.Select(static c => c.Currency)];
            foreach (var part in catalog.Parts)
            {
                var data = part.Data;
                foreach (var id in data.ItemBlueprintsById.Keys)
                    _parts[(Kind.Item, id.Value)] = part.Id.ToString();
                foreach (var lootBox in data.LootBoxes)
                    _parts[(Kind.LootBox, lootBox.Id.Value)] = part.Id.ToString();
                foreach (var stackable in data.StackableItems)
                    _parts[(Kind.Stackable, stackable.Id.Value)] = part.Id.ToString();
                foreach (var board in data.Leaderboards)
                    _parts[(Kind.Leaderboard, board.Id.Value)] = part.Id.ToString();
            }

            Skus = new(StringComparer.Ordinal);
            foreach (var product in catalog.FindItemBlueprints(ItemTags.InAppProductTag))
            {
                foreach (var set in product.AttributesList)
                {
                    if (set.GetOptional("Sku").TryGetValue(out var sku) && sku is BundleStringValue)
                        Skus.Add(sku.AsString());
                }
            }
        }

        public ICatalog Catalog => _catalog;

        public HashSet<string> Skus { get; }

        public bool DefinesCurrency(string id) => _currencies.Contains(Veltrix.Domain.Model.Currency.ValueOf(id));

        public bool DefinesStackable(string id) => _catalog.FindStackableItem(new StackableItemId(id)).IsExists;

        public string? PartOf(string id, Kind kind) => _parts.GetValueOrDefault((kind, id));

        public Entry Stackable(string id) =>
            new(PartOf(id, Kind.Stackable), "stackable", id, new CustomErrorLocation("StackableItem(id=" + id + ")"));

        public Entry Leaderboard(string id) =>
            new(PartOf(id, Kind.Leaderboard), "leaderboard", id, new CustomErrorLocation("Leaderboard(id=" + id + ")"));

        public Entry LootBoxEntry(string id) =>
            new(PartOf(id, Kind.LootBox), "loot box", id, new CustomErrorLocation("LootBox(id=" + id + ")"));

        /// <summary>An item the part should hold and does not: its problems are told in that part.</summary>
        public Entry Absent(string part, string id) =>
            new(part, "item", id, new CatalogProblems.PartLocation(part, "Blueprint(id=" + id + ")"));

        public Entry Item(string id) =>
            new(PartOf(id, Kind.Item), "item", id, _catalog.FindItemBlueprint(new ItemBlueprintId(id)).TryGetValue(out var item)
                ? item
                : new CustomErrorLocation("Blueprint(id=" + id + ")"));

        public void LootBox(LootBox lootBox)
        {
            var entry = LootBoxEntry(lootBox.Id.Value);
            if (lootBox.Price.TryGetValue(out var price))
                Currency(entry, "Price", price.Currency);
            foreach (var group in lootBox.Groups)
            {
                var at = "Groups/" + group.Id.Value;
                foreach (var slot in group.Entries)
                {
                    switch (slot.Thing)
                    {
                        case LootBoxThingItem item when !_catalog.FindItemBlueprint(item.ItemId).IsExists:
                            Missing(entry, at, "item", item.ItemId.Value);
                            break;
                        case LootBoxThingItem item when !Target.Granted.Defines(this, item.ItemId.Value):
                            Missing(entry, at, Target.Granted.What, item.ItemId.Value);
                            break;
                        case LootBoxThingStackableItem stackable when !_catalog.FindStackableItem(stackable.ItemId).IsExists:
                            Missing(entry, at, "stackable", stackable.ItemId.Value);
                            break;
                        case LootBoxThingCurrency currency:
                            Currency(entry, at, currency.Currency);
                            break;
                        // A custom thing with attributes of its own carries settings (a quest's, an offer's); one without gives a chest.
                        case LootBoxThingCustom custom when custom.Attributes.IsEmpty && !LootBoxExtension.FindChestById(custom.Name, _chests).IsExists:
                            Missing(entry, at, "chest", custom.Name);
                            break;
                    }
                }
            }

            if (lootBox.HasTag(OfferKeys.Tag))
                Offer(entry, OfferUtils.GetOfferAttributes(lootBox), contentId: false);
        }

        public void Offer(Entry entry, IReadonlyBundle attributes, bool contentId)
        {
            if (Text(attributes, OfferKeys.CompensationCurrency) is { } currency)
                Currency(entry, OfferKeys.CompensationCurrency.Value, Veltrix.Domain.Model.Currency.ValueOf(currency));
            if (contentId && Text(attributes, OfferConstants.ContentIdAttr) is { } content)
                LootBoxId(entry, OfferConstants.ContentIdAttr.Value, content);
        }

        public void Chest(string id, string? lootBoxId, Price price)
        {
            if (string.IsNullOrEmpty(id))
                return;
            var entry = Item(id);
            LootBoxId(entry, "LootBoxId", lootBoxId);
            Paid(entry, "PriceCurrency", price.Amount, price.Currency);
        }

        public void Currency(Entry entry, string path, Currency currency)
        {
            if (currency != Currencies.Undefined && !_currencies.Contains(currency))
                Missing(entry, path, "currency", currency.Name);
        }

        /// <summary>
        /// An amount of a currency: one above nothing must name the currency, or it could never be paid (nor given);
        /// none at all (an ads chest's price) needs none.
        /// </summary>
        public void Paid(Entry entry, string path, int amount, Currency? currency)
        {
            if (currency is not null && currency != Currencies.Undefined)
                Currency(entry, path, currency);
            else if (amount > 0)
                Missing(entry, path, "currency");
        }

        public void Stackable(Entry entry, string path, StackableItemId? id)
        {
            if (id is not null && !_catalog.FindStackableItem(id).IsExists)
                Missing(entry, path, "stackable", id.Value);
        }

        // A blank id names no loot box: the entry opens none.
        public void LootBoxId(Entry entry, string path, string? id)
        {
            if (!string.IsNullOrWhiteSpace(id) && !_catalog.FindLootBox(Veltrix.Domain.Model.LootBoxes.LootBoxId.ValueOf(id)).IsExists)
                Missing(entry, path, "loot box", id);
        }

        // The refusal line adds the part and the entry from the location; the message says what the field names.
        public void Missing(Entry entry, string path, string what, string id) =>
            Report(entry, path, "names the " + what + " '" + id + "', which the catalog does not define");

        public void Missing(Entry entry, string path, string what) =>
            Report(entry, path, "is blank or left out, and must name a " + what);

        private void Report(Entry entry, string path, string message)
        {
            if (_reported.Add(entry + "\n" + path + "\n" + message))
                _root.RegisterError(new ValidationError(path, message, entry.Location));
        }

        private static string? Text(IReadonlyBundle attributes, BundlePath path) =>
            attributes.GetString(path, null) is { } text && !string.IsNullOrWhiteSpace(text) ? text : null;
    }
}
