using System.Globalization;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Receipts.Quests;
using Descriptions = Veltrix.Receipts.Quests.QuestDescriptionsCollection<
    Vantor.Meta.Model.Quests.QuestGroupDescription,
    Vantor.Meta.Model.Quests.QuestDescription,
    Vantor.Meta.Model.Quests.QuestCounterScriptContext,
    Vantor.Meta.Model.Quests.QuestLifecycleScriptContext>;
using PlayerQuestGroup = Veltrix.Receipts.Quests.QuestGroup<
    Vantor.Meta.Model.Quests.QuestGroupDescription,
    Vantor.Meta.Model.Quests.QuestDescription,
    Vantor.Meta.Model.Quests.QuestCounterScriptContext,
    Vantor.Meta.Model.Quests.QuestLifecycleScriptContext>;
using PlayerQuests = Veltrix.Receipts.Quests.QuestsCollection<
    Vantor.Meta.Model.Quests.QuestGroupDescription,
    Vantor.Meta.Model.Quests.QuestDescription,
    Vantor.Meta.Model.Quests.QuestCounterScriptContext,
    Vantor.Meta.Model.Quests.QuestLifecycleScriptContext>;

namespace Vantor.Meta.Model.Quests;

/// <summary>
/// The player's quests as the player root holds them: the quest engine's collection over the player's unions, the two
/// objects the quests' scripts see, and the rules of the quest progressions the groups feed.
/// </summary>
public sealed class QuestsCollection
{
    public const string ProgressionTransaction = "quest_progression";
    public const string CompensationTransaction = "quest_compensation";

    private static readonly Descriptions NoQuests = new([], []);

    private readonly Player _player;

    public QuestsCollection(Player player)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        // A catalog whose quests did not read holds none, and then neither does the player.
        var descriptions = player.Catalog.Quests.Collection ?? NoQuests;
        Collection = descriptions.CreatePlayerCollection(
            player.Catalog.RawCatalog,
            player.Profile.RawProfile,
            player.Wallet.RawWallet,
            player.Inventory.RawInventory);
        QuestsCounterContext = new QuestCounterScriptContext(player, Collection);
        QuestsLifecycleContext = new QuestLifecycleScriptContext(player, Collection);
    }

    public PlayerQuests Collection { get; }

    /// <summary>Built with the collection: its "before" values are those of the moment the root was built.</summary>
    public QuestCounterScriptContext QuestsCounterContext { get; }

    public QuestLifecycleScriptContext QuestsLifecycleContext { get; }

    private PlayerQuestProgressionData Progression => _player.Profile.PlayerQuestProgressionData;

    /// <summary>
    /// Runs the quest scripts once until the counter context gets a new game: the groups' update (held back by its
    /// cooldown), then every active quest's counter. A group the update regenerated starts its progression anew: the
    /// rewards it left collectable are kept as missed, its points and collected steps cleared and the level recorded.
    /// </summary>
    [BackendOnly]
    public void UpdateQuestsHook(IAnalytics analytics, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        if (QuestsCounterContext.QuestsUpdated)
            return;
        var generated = Collection.Update(analytics, now, QuestsLifecycleContext).GeneratedGroups;
        foreach (var group in generated)
        {
            SaveMissedProgressionRewards(group);
            ResetQuestGroupProgress(group);
            if (HasProgression(group, out _))
                Progression.ClearReceivedRewards(group.ProgressionId);
            SaveAdditionalAttributes([group]);
        }

        Collection.UpdateProgress(analytics, now, QuestsCounterContext);
        QuestsCounterContext.MarkQuestsUpdated();
    }

    /// <summary>Withdraws the whole balance of the group's progression currency.</summary>
    [BackendOnly]
    public void ResetQuestGroupProgress(QuestGroupDescription group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (!HasProgression(group, out var progression))
            return;
        var balance = _player.Wallet.GetCurrencyAmount(progression.Currency!);
        if (balance > 0)
            _player.Wallet.Withdraw(balance, progression.Currency!, out _);
    }

    /// <summary>Appends to the missed rewards the steps of the group's progression that are collectable and not collected.</summary>
    [BackendOnly]
    public void SaveMissedProgressionRewards(QuestGroupDescription group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (!HasProgression(group, out var progression))
            return;
        var data = Progression;
        var received = data.GetData(group.ProgressionId);
        var points = _player.Wallet.GetCurrencyAmount(progression.Currency!);
        var level = data.GetLevel(group.ProgressionId);
        List<string>? taken = null;
        var steps = progression.Steps;
        for (var i = 0; i < steps.Length; i++)
        {
            if (received.Contains(i) || points < steps[i].Price)
                continue;
            (taken ??= []).Add(LootBoxIdByLevel(steps[i], level));
        }

        if (taken is null)
            return;
        var missed = data.MissedRewards;
        missed.AddRange(taken);
        data.MissedRewards = missed;
    }

    /// <summary>Records the player's current level for each group's progression, also for a group that feeds none.</summary>
    [BackendOnly]
    public void SaveAdditionalAttributes(IReadOnlyList<QuestGroupDescription> groups)
    {
        ArgumentNullException.ThrowIfNull(groups);
        var level = _player.Profile.ProgressionData.Level;
        var data = Progression;
        foreach (var group in groups)
            data.SetLevel(group.ProgressionId, level);
    }

    /// <summary>
    /// Collects one step: refused for an unknown progression, a step out of range, a balance below the step's price and
    /// a step collected already, before anything is stored. The points are not spent. The step's received list comes
    /// back to be stored, with the loot box of its reward for the recorded level.
    /// </summary>
    [BackendOnly]
    public CollectedProgressionStep GetQuestProgressionReward(string progressionId, int index, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(progressionId);
        ArgumentNullException.ThrowIfNull(analytics);
        var progression = _player.Catalog.QuestsProgressionConfig[progressionId];
        if (string.IsNullOrEmpty(progression.Id))
            throw new ArgumentException("there is no progression with id = " + progressionId, nameof(progressionId));
        var steps = progression.Steps;
        if (index < 0 || index >= steps.Length)
            throw new ArgumentException(Format("wrong step index = {0} for progression = {1}", index, progressionId), nameof(index));
        var step = steps[index];
        var balance = progression.Currency is null ? 0 : _player.Wallet.GetCurrencyAmount(progression.Currency);
        if (balance < step.Price)
            throw new ArgumentException(Format("not enough currency for step {0} for progression = {1}", index, progressionId), nameof(index));
        var data = Progression;
        var received = data.GetData(progressionId);
        if (!PlayerQuestProgressionData.SaveReceivedReward(received, index))
            throw new ArgumentException(Format("reward {0} for progression = {1} has already been received", index, progressionId), nameof(index));
        var lootBoxId = LootBoxIdByLevel(step, data.GetLevel(progressionId));
        var movement = analytics.TrackResourceMovementEvent(ProgressionTransaction, lootBoxId);
        return new CollectedProgressionStep(received, lootBoxId, movement);
    }

    /// <summary>
    /// The missed rewards as strict loot boxes, in the order missed, under one compensation movement; ids the catalog
    /// has no loot box for are skipped. The missed list stays as it is.
    /// </summary>
    [BackendOnly]
    public MissedQuestRewards GetQuestProgressionMissedReward(IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        var missed = Progression.MissedRewards;
        if (missed.Count == 0)
            return MissedQuestRewards.None;
        var cursor = CreateStrictLootBoxExtractor();
        var movement = analytics.TrackResourceMovementEvent(CompensationTransaction, CompensationTransaction);
        var rewards = new List<StrictLootBox>(missed.Count);
        foreach (var id in missed)
        {
            if (_player.Catalog.RawCatalog.FindLootBox(LootBoxId.ValueOf(id)).TryGetValue(out var lootBox))
                rewards.Add(StrictLootBoxExtractor.Extract(cursor, lootBox));
        }

        return new MissedQuestRewards(rewards, movement);
    }

    /// <summary>The groups of the season, by its tag, in collection order; filtered as enumerated.</summary>
    public IEnumerable<PlayerQuestGroup> GetBattleSeasonGroups(string battleSeasonId)
    {
        ArgumentNullException.ThrowIfNull(battleSeasonId);
        foreach (var group in Collection.Groups)
        {
            if (group.Description.HasSeasonTag(battleSeasonId))
                yield return group;
        }
    }

    private CatalogExtractor CreateStrictLootBoxExtractor()
    {
        var catalog = _player.Catalog.RawCatalog;
        var registry = DefinitionRegistry.Create();
        registry.AddLookup<CharacterBlueprint>(catalog, Vantor.Meta.Model.SatchelModel.SatchelTags.CharacterTag);
        registry.AddLookup<EquipmentBlueprint>(catalog, Vantor.Meta.Model.SatchelModel.SatchelTags.EquipmentTag);
        registry.AddLookup<StackableItemId>(key => catalog.FindStackableItem(StackableItemId.ValueOf(key)).Map(static stackable => stackable.Id));
        return CatalogExtractor.FromCatalog(catalog, registry);
    }

    private bool HasProgression(QuestGroupDescription group, out QuestProgressionDefinition progression)
    {
        progression = _player.Catalog.QuestsProgressionConfig[group.ProgressionId];
        return !string.IsNullOrEmpty(progression.Id) && progression.Currency is not null;
    }

    private static string LootBoxIdByLevel(in QuestProgressionStepDefinition step, int level) =>
        step.GetLootBoxByLevel(level).LootBoxId?.Value ?? step.LootBoxId;

    private static string Format(string format, int index, string progressionId) =>
        string.Format(CultureInfo.InvariantCulture, format, index, progressionId);
}

/// <summary>A collected progression step: the received list to store, the reward's loot box and its movement.</summary>
public readonly record struct CollectedProgressionStep(
    IReadOnlyList<int> Received,
    string LootBoxId,
    IResourceMovementAnalyticsAction Movement);

/// <summary>The missed step rewards to grant, under their one movement; none when nothing was missed.</summary>
public readonly record struct MissedQuestRewards(IReadOnlyList<StrictLootBox> LootBoxes, IResourceMovementAnalyticsAction? Movement)
{
    public static readonly MissedQuestRewards None = new([], null);
}
