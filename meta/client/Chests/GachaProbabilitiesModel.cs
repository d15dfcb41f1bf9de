using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Meta.Model;

/// <summary>
/// What the drop-chance popup shows for a chest or the lucky wheel. A chest's figures are its content (<see cref="ChestContent"/>)
/// that its popup lists: each currency and stack with the amounts one opening gives and its chance, and for characters,
/// equipment and things' shards the chance that one opening gives one of each rarity. Computed anew from the current
/// player on each call; main thread only.
/// </summary>
public sealed class GachaProbabilitiesModel : ReactiveModel, IGachaProbabilitiesModel
{
    public const string Soft = "soft";
    public const string Hard = "hard";

    private static readonly Rarity[] CountedRarities = [Rarity.Common, Rarity.Rare, Rarity.Epic, Rarity.Legendary, Rarity.Mythical];

    private readonly IInventoryModel? _inventoryModel;
    private readonly IPlayerModel _playerModel;

    public GachaProbabilitiesModel(IPlayerModel playerModel, IInventoryModel? inventoryModel)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _inventoryModel = inventoryModel;
    }

    private Player Player => _playerModel.SatchelPlayer ?? throw new InvalidOperationException("The drop chances need a loaded player.");

    private ISatchelServerCatalog Catalog => Player.Catalog;

    /// <exception cref="InvalidOperationException">No chest has the id, or the catalog lacks its loot box.</exception>
    public ChestProbabilities GetChestProbabilitiesFromChest(string chestId) => FromChest(chestId);

    public ChestProbabilities GetTempChestProbabilitiesFromChest(string chestId) => FromChest(chestId);

    /// <summary>The chances of the chest's next opening, capped at its guaranteed count.</summary>
    public ChestProbabilities GetGuaranteedChestProbabilitiesFromChest(string chestId) => FromChest(chestId);

    public ChestProbabilities GetAdsChestProbabilitiesFromChest() => FromChest(Catalog.ChestsConfig.AdsChest.Id);

    /// <summary>The chances of a loot box opened as an ad kit's is: content the player lacks drops.</summary>
    /// <exception cref="InvalidOperationException">The catalog has no loot box of the id.</exception>
    public ChestProbabilities GetChestProbabilitiesFromLootBox(string lootBoxId) =>
        Of(FindLootBox(Catalog, lootBoxId), new SatchelLootBoxResolver(Player));

    // The next opening's loot box under its resolver: the one content the chest's popup shows and the backend draws.
    private ChestProbabilities FromChest(string chestId)
    {
        var player = Player;
        if (!ChestOpenings.TryNext(player, chestId ?? string.Empty, out var lootBoxId, out var resolver))
        {
            throw new InvalidOperationException("No chest has the id " + chestId + ".");
        }

        return Of(FindLootBox(player.Catalog, lootBoxId.Value), resolver);
    }

    private ChestProbabilities Of(LootBox lootBox, ILootBoxOpenResolver resolver)
    {
        var catalog = Catalog;
        var things = Things(catalog);
        var characterCounts = Zeros<int>();
        var equipmentCounts = Zeros<int>();
        var shardCounts = Zeros<(int, int)>();
        var stacks = new List<(string Id, MinMax Amount, float Chance)>();
        (MinMax Amount, float Chance) soft = default, hard = default;
        var content = 0;
        var shards = 0;
        foreach (var (thing, odds) in ChestContent.Of(lootBox, resolver, catalog))
        {
            var drop = (new MinMax(odds.Least, odds.Most), (float)odds.Chance);
            switch (thing.Kind)
            {
                case ChestThingKind.Currency when thing.Id == Soft:
                    soft = drop;
                    break;
                case ChestThingKind.Currency when thing.Id == Hard:
                    hard = drop;
                    break;
                case ChestThingKind.Item when things.TryGetValue(thing.Id, out var item):
                    var counts = item.Character ? characterCounts : equipmentCounts;
                    counts[item.Rarity] = counts.GetValueOrDefault(item.Rarity) + 1;
                    content++;
                    break;
                // A stack of a thing's shards counts at the thing's rarity; any other (the card currency) is listed as a currency is.
                case ChestThingKind.Stack when things.TryGetValue(thing.Id, out var owner):
                    shardCounts[owner.Rarity] = (shardCounts.GetValueOrDefault(owner.Rarity).Item1 + 1, 0);
                    shards++;
                    break;
                case ChestThingKind.Stack:
                    stacks.Add((thing.Id, drop.Item1, drop.Item2));
                    break;
            }
        }

        // The chance of one of a rarity is that of any thing of it, walked as one kind: two things of a rarity may
        // come in the same opening.
        var robots = Zeros<float>();
        var weapons = Zeros<float>();
        var blocks = Zeros<float>();
        foreach (var ((kind, rarity), odds) in LootBoxOdds.Of(lootBox, resolver, (ILootBoxThing thing, out (int Kind, Rarity Rarity) of) =>
        {
            of = thing switch
            {
                LootBoxThingItem item when things.TryGetValue(item.ItemId.Value, out var found) => (found.Character ? 0 : 1, found.Rarity),
                LootBoxThingStackableItem stack when things.TryGetValue(stack.ItemId.Value, out var found) => (2, found.Rarity),
                _ => (-1, Rarity.None),
            };
            return of.Kind >= 0;
        }))
        {
            (kind switch { 0 => robots, 1 => weapons, _ => blocks })[rarity] = (float)odds.Chance;
        }

        return new ChestProbabilities
        {
            HardProbabilities = hard,
            SoftProbabilities = soft,
            // Characters and equipment are shown side by side by rarity, so both hold every rarity once either drops.
            RobotsProbability = content > 0 ? Aligned(robots, weapons) : new Dictionary<Rarity, float>(),
            TotalContentGrangted = content,
            RobotCount = characterCounts,
            WeaponsProbabilities = content > 0 ? Aligned(weapons, robots) : [],
            WeaponCount = equipmentCounts,
            ShardsProbabilities = shards > 0 ? blocks : [],
            ShardTypesCount = shardCounts,
            TotalShardsCount = shards,
            Stacks = stacks,
        };
    }

    /// <summary>What one opening gives of a currency when every drawn thing is granted; (0-0, 0) when nothing gives it.</summary>
    internal static (MinMax Amount, float Chance) CurrencyDraw(LootBox lootBox, string currency)
    {
        foreach (var (name, odds) in LootBoxOdds.Of(lootBox, DefaultLootBoxResolver.Instance, (ILootBoxThing thing, out string of) =>
        {
            of = thing is LootBoxThingCurrency money ? money.Currency.Name : string.Empty;
            return of.Length > 0;
        }))
        {
            if (name == currency)
            {
                return (new MinMax(odds.Least, odds.Most), (float)odds.Chance);
            }
        }

        return (default, 0f);
    }

    // Every character and equipment id with its kind and rarity.
    private static Dictionary<string, (bool Character, Rarity Rarity)> Things(ISatchelServerCatalog catalog)
    {
        var things = new Dictionary<string, (bool Character, Rarity Rarity)>(StringComparer.Ordinal);
        foreach (var blueprint in catalog.GetBlueprints<CharacterBlueprint>())
        {
            things.TryAdd(catalog.GetDefinition(blueprint).Id, (true, catalog.GetDefinition(blueprint).Rarity));
        }

        foreach (var blueprint in catalog.GetBlueprints<EquipmentBlueprint>())
        {
            things.TryAdd(catalog.GetDefinition(blueprint).Id, (false, catalog.GetDefinition(blueprint).Rarity));
        }

        return things;
    }

    private static Dictionary<Rarity, T> Zeros<T>()
    {
        var zeros = new Dictionary<Rarity, T>();
        foreach (var rarity in CountedRarities)
        {
            zeros[rarity] = default!;
        }

        return zeros;
    }

    // The chances with a row for every rarity the other list has too.
    private static Dictionary<Rarity, float> Aligned(Dictionary<Rarity, float> chances, Dictionary<Rarity, float> other)
    {
        foreach (var rarity in other.Keys)
        {
            chances.TryAdd(rarity, 0f);
        }

        return chances;
    }

    /// <summary>
    /// The chance of each soft and hard range of the wheel. Entries of one currency with equal ranges share the range,
    /// their chances added; a group of no capacity adds no range.
    /// </summary>
    /// <exception cref="InvalidOperationException">The catalog has no loot box of the id, or a group has no weight.</exception>
    public LuckyWheelProbabilities GetLuckyWheelProbabilities(string lootBoxId)
    {
        var lootBox = FindLootBox(Catalog, lootBoxId);
        float groups = 0f;
        foreach (var group in lootBox.Groups)
        {
            groups += group.Weight.Value;
        }

        var softs = new Dictionary<MinMax, float>();
        var hards = new Dictionary<MinMax, float>();
        foreach (var group in lootBox.Groups)
        {
            if (group.Capacity == 0)
            {
                continue;
            }

            float entries = 0f;
            foreach (var entry in group.Entries)
            {
                entries += entry.Weight;
            }

            var share = (float)group.Volume / group.Capacity;
            foreach (var entry in group.Entries)
            {
                if (entry.Thing is not LootBoxThingCurrency currency)
                {
                    continue;
                }

                var target = currency.Currency.Name == Soft ? softs : currency.Currency.Name == Hard ? hards : null;
                if (target is null)
                {
                    continue;
                }

                var range = new MinMax(Round(share * currency.MinAmount), Round(share * currency.MaxAmount));
                var chance = group.Weight.Value / groups * entry.Weight / entries;
                target[range] = target.GetValueOrDefault(range) + chance;
            }
        }

        return new LuckyWheelProbabilities { SoftProbabilities = softs, HardProbabilities = hards };
    }

    private static LootBox FindLootBox(ISatchelServerCatalog catalog, string lootBoxId)
    {
        foreach (var lootBox in catalog.RawCatalog.LootBoxes)
        {
            if (string.Equals(lootBox.Id.Value, lootBoxId, StringComparison.Ordinal))
            {
                return lootBox;
            }
        }

        throw new InvalidOperationException("The catalog has no loot box " + lootBoxId + ".");
    }

    // To the nearest integer, halves to the even one.
    private static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
