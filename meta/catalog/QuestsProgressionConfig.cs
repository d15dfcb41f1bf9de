using Vantor.Foundation;
using Veltrix.Domain.Model;

namespace Vantor.Meta.Model.Catalog;

/// <summary>The catalog's quest progressions in catalog order.</summary>
public readonly record struct QuestsProgressionConfig(ReadOnlyArray<QuestProgressionDefinition> Progressions)
{
    /// <summary>The first progression of the id (exact), else <see cref="QuestProgressionDefinition.Invalid"/>.</summary>
    public QuestProgressionDefinition this[string id]
    {
        get
        {
            for (var i = 0; i < Progressions.Length; i++)
            {
                if (string.Equals(Progressions[i].Id, id, StringComparison.Ordinal))
                    return Progressions[i];
            }

            return QuestProgressionDefinition.Invalid;
        }
    }
}

/// <summary>A point track fed by quest groups: the currency that counts its points and its steps, in catalog order.</summary>
public readonly record struct QuestProgressionDefinition(string? Id, Currency? Currency, ReadOnlyArray<QuestProgressionStepDefinition> Steps)
{
    public static readonly QuestProgressionDefinition Invalid;
}

/// <summary>
/// One step: the points it takes and its reward, by the player's level when it has bands. A loot box that is not in
/// the catalog leaves its <see cref="StrictLootBox"/> empty.
/// </summary>
public readonly record struct QuestProgressionStepDefinition(
    int Price,
    string LootBoxId,
    StrictLootBox LootBox,
    ReadOnlyArray<ProgressionReward> RewardsByLevel);

/// <summary>The reward of the levels from <see cref="Level"/> up to the next band's.</summary>
public readonly record struct ProgressionReward(int Level, string LootBoxId, StrictLootBox LootBox);

public static class QuestProgressionConfigExtensions
{
    /// <summary>
    /// The step's reward for a player level: the band whose range holds the level, the last band from its level up.
    /// A level below the first band, or one no neighbouring pair holds when the bands are out of order, gets the first
    /// band, so the lowest band stands for every level under it. A step without bands gives its own loot box.
    /// </summary>
    public static StrictLootBox GetLootBoxByLevel(this in QuestProgressionStepDefinition step, int level)
    {
        var bands = step.RewardsByLevel;
        if (bands.Length == 0)
            return step.LootBox;
        for (var i = 1; i < bands.Length; i++)
        {
            if (bands[i - 1].Level <= level && level < bands[i].Level)
                return bands[i - 1].LootBox;
        }

        return level >= bands[bands.Length - 1].Level ? bands[bands.Length - 1].LootBox : bands[0].LootBox;
    }
}
