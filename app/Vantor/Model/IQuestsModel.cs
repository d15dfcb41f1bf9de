using Vantor.Foundation;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Quests;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Sandbox;

namespace Vantor.Model;

/// <summary>The quest tabs of the lobby; <see cref="BattleSeason"/> stands for every group tagged for a season.</summary>
public enum QuestGroupType
{
    None = 0,
    Daily = 1,
    Weekly = 2,
    BattleSeason = 3,
    Event = 4,
}

/// <summary>One quest of the player as the quests screen shows it; every answer reads the current quest.</summary>
public interface IQuestData
{
    string Id { get; }

    string GroupId { get; }

    string QuestType { get; }

    bool CanBeCollected { get; }

    bool Collected { get; }

    int CurrentValue { get; }

    int TargetValue { get; }

    LootBox Reward { get; }

    string ContentType { get; }

    string ContentId { get; }

    /// <summary>Currency name → the guaranteed amount of the reward; kept from the last refresh.</summary>
    IReadOnlyDictionary<string, int> CurrencyReward { get; }

    bool RequireBattlePass { get; }

    QuestDescription.QuestVisualType VisualType { get; }

    Option<DateTime> ActivatedAt { get; }
}

/// <summary>One quest group of the player with its quests and badge counts.</summary>
public interface IQuestGroupData
{
    string Id { get; }

    ReadOnlyArray<IQuestData> Quests { get; }

    /// <summary>When the group was generated; the earliest time when never.</summary>
    DateTime GenerationTime { get; }

    /// <summary>Empty when the group is not generated again.</summary>
    Option<DateTime> NextGenerationTime { get; }

    /// <summary>The quest progression the group feeds; empty when none.</summary>
    string ProgressionId { get; }

    int NewNotificationCount { get; }

    int RewardsNotificationCount { get; }

    /// <summary>Ticks of the latest activation among the group's quests; 0 when none was activated.</summary>
    long GetLastGenerationTime();
}

/// <summary>A quest progression: a point ladder of steps paid out in loot boxes.</summary>
public interface IQuestProgressionData
{
    string Id { get; }

    Currency? CurrencyId { get; }

    int Current { get; }

    ReadOnlyArray<IQuestProgressionStepData> Steps { get; }

    int RewardNotificationCount { get; }
}

public interface IQuestProgressionStepData
{
    int Price { get; }

    string LootBoxId { get; }

    StrictLootBox LootBox { get; }

    bool CanBeCollected { get; }

    bool Collected { get; }

    IReward Reward { get; }

    /// <summary>Every good the step grants; its first is <see cref="Reward"/>.</summary>
    ReceivedReward Content { get; }

    ChestDefinition Chest { get; }
}

/// <summary>The lobby's quests: groups, progressions, badges, refresh times and the quest commands.</summary>
public interface IQuestsModel : ReactiveBindings.IReactive
{
    bool IsAvailable { get; }

    IReadOnlyDictionary<string, IQuestGroupData> Groups { get; }

    IReadOnlyDictionary<string, IQuestGroupData> BattleSeasonActiveGroups { get; }

    IReadOnlyDictionary<string, IQuestGroupData> BattleSeasonAllGroups { get; }

    IReadOnlyDictionary<string, IQuestProgressionData> Progressions { get; }

    bool HasMissedProgressionRewards { get; }

    QuestNotification RegularNotifications { get; }

    QuestNotification SeasonNotifications { get; }

    bool IsAdAvailable { get; }

    bool IsEventUnlockedByLevel { get; }

    long LastView(string groupId);

    bool IsNewGeneration(IQuestGroupData? group);

    bool IsGroupAvailable(QuestGroupType type);

    IQuestGroupData? GetGroupByType(QuestGroupType type);

    (DateTime GenerationTime, ReadOnlyArray<IQuestData> Quests) GetQuestsByGroupType(QuestGroupType type);

    IQuestProgressionData? GetProgressionForGroup(IQuestGroupData? group);

    TimeSpan TimeToRefreshGroup(QuestGroupType type);

    TimeSpan? TimeToNextSeasonGeneration();

    Task<SandboxCommandExecutionResult?> CollectQuestReward(string questId, CancellationToken token);

    Task<SandboxCommandExecutionResult?> CollectProgressionReward(string progressionId, int stepIndex, CancellationToken token);

    Task<SandboxCommandExecutionResult?> GetMissedProgressionReward(CancellationToken token);
}
