using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Meta.Model;

/// <summary>
/// What the drop-chance popup shows for a chest or the lucky wheel: the currency and stack ranges with their chances and
/// the published rarity weights of the content, each rarity's weight counted once per thing of that rarity the chest's
/// loot box can draw. Computed anew from the current catalog on each call; main thread only.
/// </summary>
public sealed class GachaProbabilitiesModel : ReactiveModel, IGachaProbabilitiesModel
{
    public const string Soft = "soft";
    public const string Hard = "hard";

    private static readonly Rarity[] CountedRarities = [Rarity.Common, Rarity.Rare, Rarity.Epic, Rarity.Legendary, Rarity.Mythical];

    private readonly IInventoryModel? _inventoryModel;
    private readonly IPlayerModel _playerModel;
    private readonly Dictionary<Rarity, float> _tempWeights = [];
    private readonly HashSet<string> _uniqueShards = new(StringComparer.Ordinal);
    private readonly HashSet<string> _uniqueTalentPoints = new(StringComparer.Ordinal);
    private readonly HashSet<string> _uniqueContent = new(StringComparer.Ordinal);

    public GachaProbabilitiesModel(IPlayerModel playerModel, IInventoryModel? inventoryModel)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _inventoryModel = inventoryModel;
    }

    private Player Player => _playerModel.SatchelPlayer ?? throw new InvalidOperationException("The drop chances need a loaded player.");

    private ISatchelServerCatalog Catalog => Player.Catalog;

    public ChestProbabilities GetChestProbabilitiesFromChest(string chestId) =>
        GetChestProbabilitiesFromLootBox(Catalog.ChestsConfig.GetChestById(chestId).LootBoxId ?? string.Empty);

    public ChestProbabilities GetTempChestProbabilitiesFromChest(string chestId) =>
        GetChestProbabilitiesFromLootBox(Catalog.ChestsConfig.GetTempChestById(chestId).LootBoxId ?? string.Empty);

    /// <summary>The chances of the chest's next opening, capped at its guaranteed count.</summary>
    public ChestProbabilities GetGuaranteedChestProbabilitiesFromChest(string chestId)
    {
        var catalog = Catalog;
        ref readonly var chest = ref catalog.ChestsConfig.GetGuaranteedChestById(chestId);
        var opening = Math.Min(Player.Profile.PlayerChestHistory.GetChestOpenAmount(chestId) + 1, chest.GuaranteedOpensCount);
        var lootBoxId = chest.GetLootBoxId(opening);
        if (!catalog.GachaProbabilitiesConfig.HasLootBox(lootBoxId))
        {
            lootBoxId = chest.LootBoxId;
        }

        return GetChestProbabilitiesFromLootBox(lootBoxId ?? string.Empty);
    }

    public ChestProbabilities GetAdsChestProbabilitiesFromChest() =>
        GetChestProbabilitiesFromLootBox(Catalog.ChestsConfig.AdsChest.LootBoxId ?? string.Empty);

    /// <exception cref="InvalidOperationException">The catalog has no loot box of the id.</exception>
    public ChestProbabilities GetChestProbabilitiesFromLootBox(string lootBoxId)
    {
        var catalog = Catalog;
        var lootBox = FindLootBox(catalog, lootBoxId);
        var gacha = catalog.GachaProbabilitiesConfig;
        var characterWeights = gacha.GetContentProbabilitiesByLootBoxId(lootBoxId, SatchelContentType.Character).RarityProbabilities;
        var equipmentWeights = gacha.GetContentProbabilitiesByLootBoxId(lootBoxId, SatchelContentType.Equipment).RarityProbabilities;
        ref readonly var shards = ref gacha.GetShardsProbabilitiesByLootBoxId(lootBoxId);

        var shardCounts = new Dictionary<Rarity, (int, int)>();
        var characterCounts = new Dictionary<Rarity, int>();
        var equipmentCounts = new Dictionary<Rarity, int>();
        foreach (var rarity in CountedRarities)
        {
            shardCounts[rarity] = (0, 0);
            characterCounts[rarity] = 0;
            equipmentCounts[rarity] = 0;
        }

        _uniqueShards.Clear();
        _uniqueTalentPoints.Clear();
        _uniqueContent.Clear();
        var stacks = CountContent(catalog, lootBox, characterWeights is not null, equipmentWeights is not null,
            shards.RarityProbabilities is not null ? shards.FeaturedContent : null, shards.RarityProbabilities is not null, characterCounts, equipmentCounts, shardCounts);

        var (soft, softChance) = CurrencyDraw(lootBox, Soft);
        var (hard, hardChance) = CurrencyDraw(lootBox, Hard);

        var (robots, robotsTotal) = GetContentProbabilities(characterWeights, characterCounts, 0f);
        var (weapons, _) = GetContentProbabilities(equipmentWeights, equipmentCounts, robotsTotal);
        return new ChestProbabilities
        {
            HardProbabilities = (hard, hardChance),
            SoftProbabilities = (soft, softChance),
            RobotsProbability = robots,
            TotalContentGrangted = _uniqueContent.Count,
            RobotCount = characterCounts,
            WeaponsProbabilities = weapons,
            WeaponCount = equipmentCounts,
            ShardsProbabilities = GetShardsProbabilities(shards.RarityProbabilities, shardCounts, shards.FeaturedWeight),
            ShardTypesCount = shardCounts,
            TotalShardsCount = _uniqueShards.Count,
            Stacks = stacks,
        };
    }

    /// <summary>
    /// What one opening can give of a currency, as the draw makes it: among weighted groups one group is opened, else
    /// every group; a group draws its entries until its volume is spent, so an entry of cost c comes at most
    /// volume / c times. The range runs from one draw's least to the most any opening can add up; the chance is that of
    /// at least one draw of the currency. (0-0, 0) when no entry gives it.
    /// </summary>
    internal static (MinMax Amount, float Chance) CurrencyDraw(LootBox lootBox, string currency) =>
        ThingDraw(lootBox, thing => thing is LootBoxThingCurrency money && money.Currency.Name == currency ? (money.MinAmount, money.MaxAmount) : null);

    /// <summary>What one opening can give of the things <paramref name="amount"/> answers for, drawn as a currency is.</summary>
    internal static (MinMax Amount, float Chance) ThingDraw(LootBox lootBox, Func<ILootBoxThing, (int Min, int Max)?> amount)
    {
        ArgumentNullException.ThrowIfNull(lootBox);
        ArgumentNullException.ThrowIfNull(amount);
        var weighted = lootBox.Groups.Any(static g => g.Weight.IsExists);
        var groupsTotal = weighted ? lootBox.Groups.Sum(static g => Math.Max(0, g.Weight.GetOrElse(0))) : 0;
        int? least = null;
        var most = 0;
        var none = 1f;
        var chance = 0f;
        foreach (var group in lootBox.Groups)
        {
            var share = !weighted ? 1f : groupsTotal > 0 ? Math.Max(0, group.Weight.GetOrElse(0)) / (float)groupsTotal : 0f;
            if (share <= 0 || group.Entries.Count == 0)
            {
                continue;
            }

            var weights = group.Entries.Sum(static e => Math.Max(0, e.Weight));
            var cheapest = Math.Max(1, group.Entries.Min(static e => e.Cost));
            var draws = Math.Max(1, group.Volume / cheapest);
            var hit = 0;
            var groupMost = 0;
            foreach (var entry in group.Entries)
            {
                if (amount(entry.Thing) is not { } thing || entry.Weight <= 0 || weights <= 0)
                {
                    continue;
                }

                least = Math.Min(least ?? int.MaxValue, thing.Min);
                groupMost = Math.Max(groupMost, thing.Max * Math.Max(1, group.Volume / Math.Max(1, entry.Cost)));
                hit += entry.Weight;
            }

            // One draw takes one entry of the group: it misses the thing only when it takes none of the thing's entries.
            var missed = hit == 0 ? 1f : MathF.Pow(1f - (hit / (float)weights), draws);

            if (weighted)
            {
                // One group or another: the chances add, the most is the best group's.
                chance += share * (1f - missed);
                most = Math.Max(most, groupMost);
            }
            else
            {
                // Every group opens: the amounts add up, the currency is missed only if every group misses it.
                none *= missed;
                most += groupMost;
            }
        }

        if (least is null)
        {
            return (default, 0f);
        }

        return (new MinMax(least.Value, Math.Max(least.Value, most)), weighted ? chance : 1f - none);
    }

    // A published weight is per thing, and the things are those the loot box itself can draw: an item entry of a
    // character or of equipment counts once at its rarity, a stack of a thing's shards once at that thing's rarity
    // (the featured one apart). Counts only the kinds that have weights, so a loot box without a table keeps its counts
    // at 0. A stack of anything else (the card currency) is no rarity's: it is listed with its amounts and chance.
    private List<(string Id, MinMax Amount, float Chance)> CountContent(ISatchelServerCatalog catalog, LootBox lootBox, bool characters, bool equipment,
        string? featured, bool shards, Dictionary<Rarity, int> characterCounts, Dictionary<Rarity, int> equipmentCounts,
        Dictionary<Rarity, (int Count, int Featured)> shardCounts)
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

        var stacks = new List<string>();
        var weighted = lootBox.Groups.Any(static g => g.Weight.IsExists);
        foreach (var group in lootBox.Groups)
        {
            if (group.Volume < 1 || (weighted && group.Weight.GetOrElse(0) <= 0))
            {
                continue;
            }

            foreach (var entry in group.Entries)
            {
                if (entry.Weight <= 0 || entry.Cost > group.Volume)
                {
                    continue;
                }

                switch (entry.Thing)
                {
                    case LootBoxThingItem item when things.TryGetValue(item.ItemId.Value, out var thing):
                        if (_uniqueContent.Add(item.ItemId.Value))
                        {
                            var counts = thing.Character ? (characters ? characterCounts : null) : (equipment ? equipmentCounts : null);
                            if (counts is not null && counts.TryGetValue(thing.Rarity, out var count))
                            {
                                counts[thing.Rarity] = count + 1;
                            }
                            else
                            {
                                _uniqueContent.Remove(item.ItemId.Value);
                            }
                        }

                        break;
                    case LootBoxThingStackableItem stack when things.TryGetValue(stack.ItemId.Value, out var thing):
                        if (shards && shardCounts.TryGetValue(thing.Rarity, out var shard) && _uniqueShards.Add(stack.ItemId.Value))
                        {
                            shardCounts[thing.Rarity] = string.Equals(stack.ItemId.Value, featured, StringComparison.Ordinal)
                                ? (shard.Count, shard.Featured + 1)
                                : (shard.Count + 1, shard.Featured);
                        }

                        break;
                    case LootBoxThingStackableItem stack when !stacks.Contains(stack.ItemId.Value):
                        stacks.Add(stack.ItemId.Value);
                        break;
                }
            }
        }

        return stacks.Select(id =>
        {
            var (amount, chance) = ThingDraw(lootBox, thing => thing is LootBoxThingStackableItem s && s.ItemId.Value == id ? (s.MinQuantity, s.MaxQuantity) : null);
            return (id, amount, chance);
        }).ToList();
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

    /// <summary>A shard range of an entry: the group's volume over the entry's cost times the thing's quantities.</summary>
    internal static void AddStackableCount(LootBoxGroup group, LootBoxGroup.Entry entry, LootBoxThingStackableItem thing, Rarity rarity,
        Dictionary<Rarity, MinMax> map)
    {
        var share = (float)group.Volume / entry.Cost;
        map[rarity] = new MinMax(Round(share * thing.MinQuantity), Round(share * thing.MaxQuantity));
    }

    internal static Dictionary<Rarity, float> GetStackableProbabilities(IReadOnlyDictionary<Rarity, float>? weights, Dictionary<Rarity, int> counts)
    {
        var chances = new Dictionary<Rarity, float>();
        if (weights is null)
        {
            return chances;
        }

        var sum = 0f;
        var each = new Dictionary<Rarity, float>();
        foreach (var (rarity, count) in counts)
        {
            var weight = weights[rarity] * count;
            each[rarity] = weight;
            sum += weight;
        }

        if (weights.TryGetValue(Rarity.None, out var none))
        {
            sum += none;
        }

        foreach (var (rarity, weight) in each)
        {
            chances[rarity] = sum > 0 ? weight / sum : 0f;
        }

        return chances;
    }

    private static (Dictionary<Rarity, float> Chances, float Total) GetContentProbabilities(IReadOnlyDictionary<Rarity, float>? weights,
        Dictionary<Rarity, int> counts, float startingTotal)
    {
        var chances = new Dictionary<Rarity, float>();
        if (weights is null)
        {
            return (chances, startingTotal);
        }

        var total = startingTotal;
        foreach (var (rarity, count) in counts)
        {
            total += weights[rarity] * count;
        }

        if (weights.TryGetValue(Rarity.None, out var none))
        {
            total += none;
        }

        foreach (var (rarity, count) in counts)
        {
            chances[rarity] = total > 0 ? weights[rarity] * count / total : 0f;
        }

        return (chances, total);
    }

    private Dictionary<Rarity, float> GetShardsProbabilities(IReadOnlyDictionary<Rarity, float>? weights, Dictionary<Rarity, (int Count, int Featured)> counts,
        float featuredWeight)
    {
        var chances = new Dictionary<Rarity, float>();
        if (weights is null)
        {
            return chances;
        }

        _tempWeights.Clear();
        var sum = 0f;
        foreach (var (rarity, (count, featured)) in counts)
        {
            var weight = featured * featuredWeight + weights[rarity] * count;
            _tempWeights[rarity] = weight;
            sum += weight;
        }

        if (weights.TryGetValue(Rarity.None, out var none))
        {
            sum += none;
        }

        foreach (var (rarity, weight) in _tempWeights)
        {
            chances[rarity] = sum > 0 ? weight / sum : 0f;
        }

        return chances;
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
