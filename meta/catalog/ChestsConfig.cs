using System.ComponentModel;
using Vantor.Foundation;
using Veltrix.Domain.Model;

namespace Vantor.Meta.Model.Catalog;

public enum ChestType
{
    Undefined = 0,
    Shop = 1,
    Battle = 2,
    Victory = 3,
    Common = 4,
    Ads = 5,
    Progression = 6,
    BattlePass = 7,
}

public enum GuaranteedChestType
{
    None = 0,
    Shards = 1,
    Content = 2,
}

/// <summary>A chest of the shop, of battle rewards or of ads: its price and the loot box each opening opens.</summary>
public readonly record struct ChestDefinition(
    string Id,
    ChestType Type,
    string? ViewId,
    Price Price,
    string? LootBoxId,
    LootBoxOverrideConfig Overrides,
    bool IsActive,
    bool IsNew,
    bool IsTalentChest,
    int MinLevel)
{
    /// <summary>An empty slot: no id, type <see cref="ChestType.Undefined"/>, no overrides.</summary>
    public static readonly ChestDefinition Empty =
        new(string.Empty, ChestType.Undefined, null, default, null, LootBoxOverrideConfig.Empty, false, false, false, 0);

    /// <summary>The loot box of the 1-based opening <paramref name="openNumber"/>.</summary>
    public string? GetLootBoxId(int openNumber) => Overrides.GetLootBoxId(openNumber, LootBoxId);
}

/// <summary>A chest offered for <see cref="Duration"/> from each activation time to players within its level range.</summary>
public readonly record struct TemporaryChestDefinition(
    string Id,
    Price Price,
    string? LootBoxId,
    string? ViewId,
    LootBoxOverrideConfig Overrides,
    bool IsActive,
    string? FeaturedContent,
    int MinLevel,
    int MaxLevel,
    int Chance,
    bool ShowPopup,
    bool ShowWidget,
    ReadOnlyArray<DateTime> ActivationTimes,
    TimeSpan Duration)
{
    public static readonly TemporaryChestDefinition Invalid =
        new(string.Empty, default, null, null, LootBoxOverrideConfig.Empty, false, null, 0, 0, 0, false, false, default, TimeSpan.Zero);

    public string? GetLootBoxId(int openNumber) => Overrides.GetLootBoxId(openNumber, LootBoxId);
}

/// <summary>A time-limited chest whose content, or shards, are guaranteed after <see cref="GuaranteedOpensCount"/> openings.</summary>
public readonly record struct GuaranteedChestDefinition(
    string Id,
    Price Price,
    string? LootBoxId,
    string? ViewId,
    LootBoxOverrideConfig Overrides,
    bool IsActive,
    string? FeaturedContent,
    int MinLevel,
    int MaxLevel,
    bool ShowPopup,
    bool ShowWidget,
    ReadOnlyArray<DateTime> ActivationTimes,
    TimeSpan Duration,
    int GuaranteedOpensCount,
    int GuaranteedShardsAmount,
    GuaranteedChestType Type)
{
    public static readonly GuaranteedChestDefinition Invalid =
        new(string.Empty, default, null, null, LootBoxOverrideConfig.Empty, false, null, 0, 0, false, false, default, TimeSpan.Zero, 0, 0, GuaranteedChestType.None);

    public string? GetLootBoxId(int openNumber) => Overrides.GetLootBoxId(openNumber, LootBoxId);
}

/// <summary>
/// Every chest of the catalog by kind, each list in catalog order; the battle, victory and ads chests are single
/// slots, empty when the catalog has none (or more than one).
/// </summary>
public readonly record struct ChestsConfig(
    ChestDefinition BattleChest,
    ChestDefinition VictoryChest,
    ReadOnlyArray<ChestDefinition> ShopChests,
    ReadOnlyArray<TemporaryChestDefinition> TemporaryChests,
    ReadOnlyArray<GuaranteedChestDefinition> GuaranteedChests,
    ReadOnlyArray<GuaranteedChestDefinition> GuaranteedContentChests,
    ReadOnlyArray<ChestDefinition> CommonChests,
    ChestDefinition AdsChest)
{
    // Fields rather than properties, so the lookups can hand out references to the slots.
    public readonly ChestDefinition BattleChest = BattleChest;
    public readonly ChestDefinition VictoryChest = VictoryChest;
    public readonly ChestDefinition AdsChest = AdsChest;
}

public static class ChestsConfigExtensions
{
    /// <summary>The victory or the battle chest; any other type fails.</summary>
    public static ref readonly ChestDefinition GetBattleChestsByType(this in ChestsConfig config, ChestType chestType)
    {
        switch (chestType)
        {
            case ChestType.Victory:
                return ref config.VictoryChest;
            case ChestType.Battle:
                return ref config.BattleChest;
            default:
                throw new InvalidEnumArgumentException(nameof(chestType), (int)chestType, typeof(ChestType));
        }
    }

    /// <summary>
    /// The first chest of the id among the battle, victory and ads chests, then the shop and common chests; fails
    /// when none has it. An empty slot has no id to find.
    /// </summary>
    public static ref readonly ChestDefinition GetChestById(this in ChestsConfig config, string id)
    {
        if (Is(config.BattleChest, id))
            return ref config.BattleChest;
        if (Is(config.VictoryChest, id))
            return ref config.VictoryChest;
        if (Is(config.AdsChest, id))
            return ref config.AdsChest;
        var shop = config.ShopChests;
        for (var i = 0; i < shop.Length; i++)
        {
            if (Is(shop[i], id))
                return ref shop[i];
        }

        var common = config.CommonChests;
        for (var i = 0; i < common.Length; i++)
        {
            if (Is(common[i], id))
                return ref common[i];
        }

        throw new InvalidOperationException("Chest with id `" + id + "` not found");
    }

    /// <summary>The first battle, victory or shop chest opening the loot box; the battle chest when none.</summary>
    public static ref readonly ChestDefinition GetChestsByLootBoxId(this in ChestsConfig config, string lootBoxId)
    {
        if (string.Equals(config.BattleChest.LootBoxId, lootBoxId, StringComparison.Ordinal))
            return ref config.BattleChest;
        if (string.Equals(config.VictoryChest.LootBoxId, lootBoxId, StringComparison.Ordinal))
            return ref config.VictoryChest;
        var shop = config.ShopChests;
        for (var i = 0; i < shop.Length; i++)
        {
            if (string.Equals(shop[i].LootBoxId, lootBoxId, StringComparison.Ordinal))
                return ref shop[i];
        }

        return ref config.BattleChest;
    }

    public static ref readonly TemporaryChestDefinition GetTempChestById(this in ChestsConfig config, string id)
    {
        var chests = config.TemporaryChests;
        for (var i = 0; i < chests.Length; i++)
        {
            if (string.Equals(chests[i].Id, id, StringComparison.Ordinal))
                return ref chests[i];
        }

        return ref TemporaryChestDefinition.Invalid;
    }

    /// <summary>The first chest of the id among the shards chests, then the content chests; <c>Invalid</c> when none.</summary>
    public static ref readonly GuaranteedChestDefinition GetGuaranteedChestById(this in ChestsConfig config, string id)
    {
        var shards = config.GuaranteedChests;
        for (var i = 0; i < shards.Length; i++)
        {
            if (string.Equals(shards[i].Id, id, StringComparison.Ordinal))
                return ref shards[i];
        }

        var content = config.GuaranteedContentChests;
        for (var i = 0; i < content.Length; i++)
        {
            if (string.Equals(content[i].Id, id, StringComparison.Ordinal))
                return ref content[i];
        }

        return ref GuaranteedChestDefinition.Invalid;
    }

    private static bool Is(in ChestDefinition chest, string id) =>
        chest.Type != ChestType.Undefined && string.Equals(chest.Id, id, StringComparison.Ordinal);
}
