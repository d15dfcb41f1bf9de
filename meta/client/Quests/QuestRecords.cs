/*
 * Wraps the player's quest groups, quests and quest progressions in long-lived records. A group
 * record owns one record per quest and a progression record owns one per step, and a refresh runs
 * from owner to owned. Refresh hands in the player's current objects and recomputes the badge
 * counts, so stored values are as fresh as the last call, while pass-through properties read the
 * object last handed in. Quests and steps are matched by index, so their order and number must
 * agree with the source.
 */
using Vantor.Services;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Quests;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Receipts.Quests;
using Veltrix.Receipts.Quests.Group;
using PlayerQuest = Veltrix.Receipts.Quests.Quest<
    Vantor.Meta.Model.Quests.QuestDescription,
    Vantor.Meta.Model.Quests.QuestCounterScriptContext,
    Vantor.Meta.Model.Quests.QuestLifecycleScriptContext>;
using PlayerQuestGroup = Veltrix.Receipts.Quests.QuestGroup<
    Vantor.Meta.Model.Quests.QuestGroupDescription,
    Vantor.Meta.Model.Quests.QuestDescription,
    Vantor.Meta.Model.Quests.QuestCounterScriptContext,
    Vantor.Meta.Model.Quests.QuestLifecycleScriptContext>;

namespace Vantor.Model;

/// <summary>One player quest; the quest object is the player model's and is swapped at each refresh.</summary>
public class QuestData : IQuestData
{
    /// <summary>
    /// Guaranteed amount per currency name. The same dictionary is cleared and refilled at each
    /// refresh, so a reference taken from CurrencyReward changes with it.
    /// </summary>
    private readonly Dictionary<string, int> _currencyReward = new(StringComparer.Ordinal);
    /// <summary>
    /// Assigned by the Refresh call in the constructor, which is why the null is suppressed here.
    /// </summary>
    private PlayerQuest _quest = null!;

    /// <summary>
    /// Calls the virtual Refresh, so an override in a derived class runs before that class's
    /// constructor body.
    /// </summary>
    public QuestData(string groupId, PlayerQuest quest)
    {
        GroupId = groupId ?? throw new ArgumentNullException(nameof(groupId));
        Refresh(quest);
    }

    public virtual string Id => _quest.Id.Value;

    public string GroupId { get; }

    public virtual string QuestType => _quest.Description.QuestType;

    public virtual bool CanBeCollected => _quest.State == QuestState.CanCollect;

    public virtual bool Collected => _quest.State == QuestState.Collected;

    public virtual int CurrentValue => _quest.CounterValue;

    public virtual int TargetValue => _quest.Description.CounterTargetValue;

    public virtual LootBox Reward => _quest.Description.Reward;

    public virtual string ContentType => _quest.Description.ContentType;

    public virtual string ContentId => _quest.Description.ContentId;

    public virtual IReadOnlyDictionary<string, int> CurrencyReward => _currencyReward;

    public virtual bool RequireBattlePass => _quest.Description.RequireBattlePass;

    public virtual QuestDescription.QuestVisualType VisualType => _quest.Description.VisualType;

    public virtual Option<DateTime> ActivatedAt => _quest.ActivatedAt;

    /// <summary>Only the guaranteed amounts of currency count; items and a range's upper end do not.</summary>
    public virtual void Refresh(PlayerQuest quest)
    {
        // Swapping the reference is enough for the pass-through properties, which read it on each
        // access; only the currency sums below need recomputing.
        _quest = quest ?? throw new ArgumentNullException(nameof(quest));
        // Without this the sums would grow by the full reward at each refresh.
        _currencyReward.Clear();
        foreach (var group in quest.Description.Reward.Groups)
        {
            foreach (var entry in group.Entries)
            {
                if (entry.Thing is LootBoxThingCurrency currency)
                {
                    // Entries of one currency add up across groups: minimum amounts of 50 and 30
                    // give 80, the first one starting from zero.
                    _currencyReward[currency.Currency.Name] = _currencyReward.GetValueOrDefault(currency.Currency.Name) + currency.MinAmount;
                }
            }
        }
    }
}

/// <summary>
/// One player quest group. Its quest records are made once and matched to the group's quests by position; the quests
/// model rebuilds the group when the count changes.
/// </summary>
public class QuestGroupData : IQuestGroupData
{
    /// <summary>
    /// Its length is fixed at construction; later refreshes change the records inside it, not the
    /// array.
    /// </summary>
    private readonly ReadOnlyArray<IQuestData> _quests;
    private PlayerQuestGroup _group;

    public QuestGroupData(PlayerQuestGroup group, DateTime now, long lastView)
    {
        _group = group ?? throw new ArgumentNullException(nameof(group));
        NextGenerationTime = NextGeneration(group, now);
        var quests = new IQuestData[group.Quests.Count];
        var id = group.Id.Value;
        for (var i = 0; i < quests.Length; i++)
        {
            quests[i] = new QuestData(id, group.Quests[i]);
        }

        _quests = new ReadOnlyArray<IQuestData>(quests);
        // Must follow the assignment of _quests, which the recount walks.
        Recount(lastView);
    }

    public Option<DateTime> NextGenerationTime { get; private set; }

    public int NewNotificationCount { get; private set; }

    public int RewardsNotificationCount { get; private set; }

    public virtual string Id => _group.Id.Value;

    public virtual ReadOnlyArray<IQuestData> Quests => _quests;

    /// <summary>
    /// A group that was never generated reports the earliest time.
    /// </summary>
    public virtual DateTime GenerationTime => _group.GeneratedAt.TryGetValue(out var at) ? at : DateTime.MinValue;

    public virtual string ProgressionId => _group.Description.ProgressionId;

    public virtual long GetLastGenerationTime()
    {
        // A quest without an activation time contributes the ticks of DateTime.MinValue, which are
        // 0, so a group with no activated quest returns 0.
        var latest = 0L;
        for (var i = 0; i < _quests.Length; i++)
        {
            var ticks = _quests[i].ActivatedAt.TryGetValue(out var at) ? at.Ticks : DateTime.MinValue.Ticks;
            latest = Math.Max(latest, ticks);
        }

        return latest;
    }

    public virtual void Refresh(PlayerQuestGroup group, DateTime now, long lastView)
    {
        _group = group ?? throw new ArgumentNullException(nameof(group));
        NextGenerationTime = NextGeneration(group, now);
        // The smaller count keeps the index inside both lists: with three records and two quests,
        // the third record keeps the quest it had.
        var count = Math.Min(group.Quests.Count, _quests.Length);
        for (var i = 0; i < count; i++)
        {
            ((QuestData)_quests[i]).Refresh(group.Quests[i]);
        }

        Recount(lastView);
    }

    /// <summary>The group's next generation; the earliest time when there is none.</summary>
    public virtual DateTime GetNextGenerationTime(DateTime now) =>
        _group.GetNextGeneration(now).TryGetValue(out var next) ? next : DateTime.MinValue;

    // A date-limited schedule answers past the generation limit: its own period ends the group instead.
    private static Option<DateTime> NextGeneration(PlayerQuestGroup group, DateTime now)
    {
        // A time of UTC kind passes unchanged; one of local or unspecified kind is read as local
        // time and converted.
        var utc = DateTime.SpecifyKind(now.ToUniversalTime(), DateTimeKind.Utc);
        return group.Description.Schedule is DateLimitedGenerationSchedule limited
            ? limited.GetNextGeneration(utc, group.GeneratedAt)
            : group.GetNextGeneration(utc);
    }

    /// <summary>
    /// Rebuilds both badge counts from zero. The last view is in DateTime ticks, the unit of the
    /// activation times it is compared with.
    /// </summary>
    private void Recount(long lastView)
    {
        NewNotificationCount = 0;
        RewardsNotificationCount = 0;
        for (var i = 0; i < _quests.Length; i++)
        {
            var quest = _quests[i];
            // A quest that is not activated yet takes the latest possible time and so counts as
            // new, whereas GetLastGenerationTime lets it add nothing.
            var activated = quest.ActivatedAt.TryGetValue(out var at) ? at : DateTime.MaxValue;
            // Strictly later than the view: a quest activated at the very tick of the last view is
            // not new.
            if (lastView < activated.Ticks)
            {
                NewNotificationCount++;
            }

            // Independent of the check above, so one quest can raise both counts.
            if (quest.CanBeCollected)
            {
                RewardsNotificationCount++;
            }
        }
    }
}

/// <summary>One quest progression of the catalog with the player's amount, collected steps and level.</summary>
public class QuestProgressionData : IQuestProgressionData
{
    private readonly QuestProgressionDefinition _definition;

    public QuestProgressionData(QuestProgressionDefinition definition, IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        var player = playerModel.Player ?? throw new InvalidOperationException("The player model holds no player.");
        // Set before Id is read on the next line, because Id comes from the definition.
        _definition = definition;
        var level = player.Profile.PlayerQuestProgressionData.GetLevel(Id);
        var steps = new IQuestProgressionStepData[definition.Steps.Length];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] = new QuestProgressionStepData(player.Catalog, definition.Steps[i], level);
        }

        Steps = new ReadOnlyArray<IQuestProgressionStepData>(steps);
        // Runs after Steps is assigned, since it walks the steps to set their flags and count the
        // open rewards.
        Refresh(player.Catalog, player.Profile, player.Wallet, level);
    }

    public int Current { get; private set; }

    public ReadOnlyArray<IQuestProgressionStepData> Steps { get; }

    public int RewardNotificationCount { get; private set; }

    public virtual string Id => _definition.Id ?? string.Empty;

    public virtual Currency? CurrencyId => _definition.Currency;

    public virtual void Refresh(ISatchelServerCatalog catalog, SatchelProfile profile, SatchelWallet wallet, int level)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        RewardNotificationCount = 0;
        // A progression without a currency has an amount of 0, which reaches no step with a
        // positive price.
        Current = _definition.Currency is { } currency ? wallet.GetCurrencyAmount(currency) : 0;
        var received = profile.PlayerQuestProgressionData.GetData(Id);
        for (var i = 0; i < Steps.Length; i++)
        {
            var step = (QuestProgressionStepData)Steps[i];
            // The received data holds step indexes, so the order of the steps in the definition is
            // what identifies them.
            var collected = received.Contains(i);
            var reached = Current >= step.Price;
            // With an amount of 120, prices of 50, 100 and 150 and step 0 already received, only
            // step 1 counts and the badge shows 1.
            if (reached && !collected)
            {
                RewardNotificationCount++;
            }

            // The first flag is the reached state alone, so a collected step keeps CanBeCollected
            // true; Collected tells the two apart.
            step.Refresh(reached, collected);
            step.RefreshLootBox(catalog, level);
        }
    }
}

/// <summary>One step of a progression; its reward is resolved once per progression level.</summary>
public class QuestProgressionStepData : IQuestProgressionStepData
{
    private readonly QuestProgressionStepDefinition _definition;
    /// <summary>
    /// The level that the loot box, content, reward and chest were last resolved for.
    /// </summary>
    private int _level;

    public QuestProgressionStepData(ISatchelServerCatalog catalog, QuestProgressionStepDefinition definition, int level)
    {
        _definition = definition;
        RefreshLootBox(catalog, level);
    }

    public StrictLootBox LootBox { get; private set; }

    public bool CanBeCollected { get; private set; }

    public bool Collected { get; private set; }

    public IReward Reward { get; private set; } = null!;

    public ReceivedReward Content { get; private set; } = null!;

    public ChestDefinition Chest { get; private set; } = ChestDefinition.Empty;

    public virtual int Price => _definition.Price;

    public virtual string LootBoxId => LootBox.LootBoxId?.Value ?? string.Empty;

    public virtual void Refresh(bool canBeCollected, bool collected)
    {
        CanBeCollected = canBeCollected;
        Collected = collected;
    }

    public virtual void RefreshLootBox(ISatchelServerCatalog catalog, int level)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // Every progression refresh calls this for each step, so an unchanged level returns early
        // and keeps the existing reward objects.
        if (level == _level)
        {
            return;
        }

        // Each value feeds the next: the level picks the loot box, the loot box gives the content,
        // the content's first item is the reward, and the reward decides the chest.
        LootBox = _definition.GetLootBoxByLevel(level);
        Content = RewardBuilder.FromStrictLootBox(LootBox, catalog);
        // Needs content with at least one item; further items are reachable only through Content.
        Reward = Content.Items[0];
        // The reward's id is looked up as a chest id only when the reward is a chest; other types
        // get the empty definition.
        Chest = Reward.Type == RewardItemType.Chest ? catalog.ChestsConfig.GetChestById(Reward.Id) : ChestDefinition.Empty;
        // Stored last, so that when a step above throws, the next call with this level resolves
        // again instead of returning early.
        _level = level;
    }
}

/// <summary>The quests screen's argument: the tab to open.</summary>
public class QuestsScreenData : IScreenData
{
    public QuestsScreenData()
        : this(QuestGroupType.Daily)
    {
    }

    public QuestsScreenData(QuestGroupType groupType) => GroupType = groupType;

    public QuestGroupType GroupType { get; }

    public static QuestsScreenData MakeScreenData(IScreenData? screenData, QuestGroupType groupType) => new(groupType);
}
