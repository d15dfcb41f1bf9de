/*
 * Provides settable fakes for the quest presenter tests: quests, groups, a progression, the quests
 * model that holds them and a battle season. A test fills the model's dictionaries and properties,
 * builds a presenter over it, then alters the state and calls Changed, because setting a property
 * notifies nobody. Lookups by tab, group id and progression id read those dictionaries on each
 * call, so a change is visible at once. Calls that would collect or buy something throw
 * NotSupportedException instead of answering.
 */
using ReactiveBindings;
using Vantor.Context.Model;
using Vantor.Foundation;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Quests;
using Vantor.Model;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Sandbox;


namespace Presentation.Tests.Quests;

/// <summary>
/// Unset, it is a common "win" quest at 0 of 10, neither collected nor collectable. The progress
/// and the two collect flags can change during a test; the rest is fixed at creation.
/// </summary>
internal sealed class FakeQuest : IQuestData
{
    public string Id { get; init; } = "q";

    public string GroupId { get; init; } = "daily";

    public string QuestType { get; init; } = "win";

    public bool CanBeCollected { get; set; }

    public bool Collected { get; set; }

    public int CurrentValue { get; set; }

    public int TargetValue { get; init; } = 10;

    /// <summary>
    /// Throws because the tests describe rewards through CurrencyReward; code that reads the loot
    /// box instead shows up as an exception.
    /// </summary>
    public LootBox Reward => throw new NotSupportedException();

    public string ContentType { get; init; } = "mode";

    public string ContentId { get; init; } = "duel";

    public IReadOnlyDictionary<string, int> CurrencyReward { get; init; } = new Dictionary<string, int>();

    public bool RequireBattlePass { get; init; }

    public QuestDescription.QuestVisualType VisualType { get; init; } = QuestDescription.QuestVisualType.Common;

    public Option<DateTime> ActivatedAt { get; init; }
}

internal sealed class FakeGroup(string id, params IQuestData[] quests) : IQuestGroupData
{
    public string Id => id;

    /// <summary>
    /// Can be replaced on a living group, which lets a test swap the quests under a presenter and
    /// then call Changed.
    /// </summary>
    public ReadOnlyArray<IQuestData> Quests { get; set; } = new(quests);

    /// <summary>
    /// Midnight UTC by default, so a group counts as generated unless a test says otherwise. The
    /// event tab tests set DateTime.MinValue for a group not yet generated.
    /// </summary>
    public DateTime GenerationTime { get; set; } = new(2026, 3, 9, 0, 0, 0, DateTimeKind.Utc);

    public Option<DateTime> NextGenerationTime { get; set; }

    /// <summary>
    /// Key into FakeQuests.Tracks. A group whose key has no track there has no progression.
    /// </summary>
    public string ProgressionId { get; init; } = string.Empty;

    public int NewNotificationCount { get; set; }

    public int RewardsNotificationCount { get; set; }

    /// <summary>
    /// Compared with the last view by IsNewGeneration. It is independent of GenerationTime: setting
    /// one does not move the other, so a test sets whichever its presenter reads.
    /// </summary>
    public long LastGeneration { get; set; }

    public long GetLastGenerationTime() => LastGeneration;
}

/// <summary>
/// Only the count of waiting rewards can be chosen; it has no steps and no currency.
/// </summary>
internal sealed class FakeProgression(int rewards) : IQuestProgressionData
{
    public string Id => "track";

    public Currency? CurrencyId => null;

    public int Current => 0;

    public ReadOnlyArray<IQuestProgressionStepData> Steps => default;

    public int RewardNotificationCount => rewards;
}

/// <summary>The quests model over groups by tab; the view marks and the event tab's conditions are the test's to set.</summary>
internal sealed class FakeQuests : IQuestsModel
{
    private readonly List<ISubscriber> _subscribers = [];

    /// <summary>
    /// The groups by tab. A tab missing here is unavailable, has no quests and has zero time left.
    /// </summary>
    public Dictionary<QuestGroupType, FakeGroup> ByType { get; } = [];

    public Dictionary<string, IQuestProgressionData> Tracks { get; } = [];

    /// <summary>
    /// Last view by group id, not by tab. An id that is missing reads as 0, so a group with a
    /// positive LastGeneration is new until a view is entered here. No method of this class writes
    /// to it.
    /// </summary>
    public Dictionary<string, long> Views { get; } = [];

    public bool IsAvailable { get; set; } = true;

    /// <summary>
    /// Built anew on each read and keyed by the group's own id, so two tabs holding groups with the
    /// same id make ToDictionary throw.
    /// </summary>
    public IReadOnlyDictionary<string, IQuestGroupData> Groups => ByType.Values.ToDictionary(static g => g.Id, static g => (IQuestGroupData)g);

    public Dictionary<string, IQuestGroupData> SeasonGroups { get; } = [];

    public IReadOnlyDictionary<string, IQuestGroupData> BattleSeasonActiveGroups => SeasonGroups;

    public IReadOnlyDictionary<string, IQuestGroupData> BattleSeasonAllGroups => new Dictionary<string, IQuestGroupData>();

    public IReadOnlyDictionary<string, IQuestProgressionData> Progressions => Tracks;

    public bool HasMissedProgressionRewards => false;

    public QuestNotification RegularNotifications { get; set; }

    public QuestNotification SeasonNotifications { get; set; }

    public bool IsAdAvailable => false;

    public bool IsEventUnlockedByLevel { get; set; } = true;

    public TimeSpan EventTimeLeft { get; set; } = TimeSpan.FromHours(5);

    public long LastView(string groupId) => Views.GetValueOrDefault(groupId);

    /// <summary>
    /// The comparison is strict: a last view of 100 against a generation of 500 is new, 500 against
    /// 500 is not. A null group is never new.
    /// </summary>
    public bool IsNewGeneration(IQuestGroupData? group) => group is not null && LastView(group.Id) < group.GetLastGenerationTime();

    public bool IsGroupAvailable(QuestGroupType type) => ByType.ContainsKey(type);

    public IQuestGroupData? GetGroupByType(QuestGroupType type) => ByType.GetValueOrDefault(type);

    /// <summary>
    /// A missing group gives DateTime.MinValue and a default array instead of throwing.
    /// </summary>
    public (DateTime GenerationTime, ReadOnlyArray<IQuestData> Quests) GetQuestsByGroupType(QuestGroupType type) =>
        ByType.TryGetValue(type, out var group) ? (group.GenerationTime, group.Quests) : (DateTime.MinValue, default);

    public IQuestProgressionData? GetProgressionForGroup(IQuestGroupData? group) => group is null ? null : Tracks.GetValueOrDefault(group.ProgressionId);

    /// <summary>What is left of the daily and weekly groups; the event group's is <see cref="EventTimeLeft"/>.</summary>
    public Dictionary<QuestGroupType, TimeSpan> TimeLeft { get; } = [];

    public TimeSpan? NextSeasonGeneration { get; set; }

    /// <summary>
    /// The missing group is tested first, so an event tab without a group reads zero even though
    /// EventTimeLeft starts at five hours. Other tabs read TimeLeft, or zero where nothing was
    /// entered.
    /// </summary>
    public TimeSpan TimeToRefreshGroup(QuestGroupType type) => !ByType.ContainsKey(type) ? TimeSpan.Zero
        : type == QuestGroupType.Event ? EventTimeLeft : TimeLeft.GetValueOrDefault(type);

    public TimeSpan? TimeToNextSeasonGeneration() => NextSeasonGeneration;

    public Task<SandboxCommandExecutionResult?> CollectQuestReward(string questId, CancellationToken token) => throw new NotSupportedException();

    public Task<SandboxCommandExecutionResult?> CollectProgressionReward(string progressionId, int stepIndex, CancellationToken token) =>
        throw new NotSupportedException();

    public Task<SandboxCommandExecutionResult?> GetMissedProgressionReward(CancellationToken token) => throw new NotSupportedException();

    /// <summary>
    /// The returned handle removes the subscriber when disposed. Disposing it twice is harmless for
    /// a subscriber added once, as the second removal finds nothing.
    /// </summary>
    public IDisposable? Subscribe(ISubscriber subscriber)
    {
        _subscribers.Add(subscriber);
        return new Unsubscribe(() => _subscribers.Remove(subscriber));
    }

    /// <summary>
    /// Must be called by the test after it alters the state. It walks a copy of the list, so a
    /// subscriber may leave or join during its callback without breaking the loop; one removed
    /// halfway still gets its call in that round.
    /// </summary>
    public void Changed()
    {
        foreach (var subscriber in _subscribers.ToArray())
        {
            subscriber.OnChanged();
        }
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}

/// <summary>
/// A player outside any season: no active season, no levels and no items. HasBattlePass is the only
/// thing a test can set, and the calls that would change the season throw.
/// </summary>
internal sealed class FakeSeason : IBattleSeasonModel
{
    public bool HasBattlePass { get; set; }

    public Price NextLevelPrice => default;

    public bool HasActiveSeason => false;

    public int UnlockLevel => 0;

    public bool IsUnlocked => false;

    public IBattleSeasonData? ActiveSeason => null;

    public IReadOnlyList<IBattlePassItem> BattlePassItems => [];

    public bool HasPreviousSeasonRewards => false;

    public bool IsTimeToShowPopup => false;

    public TimeSpan TimeToRefresh => TimeSpan.Zero;

    public Vantor.Definitions.StyleId ActiveSeasonStyleId => Vantor.Definitions.StyleId.Default;

    public bool IsBattlePassInApp(string sku) => false;

    public Task<SandboxCommandExecutionResult?> CollectLevel(int level, bool isPremium, CancellationToken token) => throw new NotSupportedException();

    public Task<SandboxCommandExecutionResult?> CollectAllLevels(CancellationToken token) => throw new NotSupportedException();

    public Task<SandboxCommandExecutionResult?> CollectSeasonQuestsRewards(CancellationToken token) => throw new NotSupportedException();

    public Task BuyNextLevel(CancellationToken token) => throw new NotSupportedException();

    public Task SaveBattleSeasonPopupShow(CancellationToken token) => throw new NotSupportedException();

    public Task MarkAsRead(CancellationToken token) => throw new NotSupportedException();
}
