/*
 * Tests the records the lobby shows for quests, groups and progressions, and how they change on a
 * refresh. The group tests build quests by hand through Made and Group, which borrow real
 * descriptions from the catalog but set state and activation time freely. The reward and
 * progression tests take their data from a read-only player, with the catalog changed where a
 * special reward is needed. Several tests build a record, refresh it and compare, because
 * refreshing must keep existing objects without adding counts twice.
 */
using TestSupport;
using Vantor.Foundation;
using Vantor.Meta.Model.Quests;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Quests;
using static Meta.Tests.Catalog.CatalogFixture;
using static Meta.Tests.Model.Quests.QuestWorld;
using PlayerQuest = Veltrix.Receipts.Quests.Quest<
    Vantor.Meta.Model.Quests.QuestDescription,
    Vantor.Meta.Model.Quests.QuestCounterScriptContext,
    Vantor.Meta.Model.Quests.QuestLifecycleScriptContext>;
using PlayerQuestGroup = Veltrix.Receipts.Quests.QuestGroup<
    Vantor.Meta.Model.Quests.QuestGroupDescription,
    Vantor.Meta.Model.Quests.QuestDescription,
    Vantor.Meta.Model.Quests.QuestCounterScriptContext,
    Vantor.Meta.Model.Quests.QuestLifecycleScriptContext>;

namespace Meta.Tests.Model.Quests;

/// <summary>The lobby's quest, group and progression records over hand-made player quests and the small catalog.</summary>
public sealed class QuestRecordsTests
{
    /// <summary>
    /// Two activation times an hour apart, so a last-view time can fall on one and still be before
    /// the other.
    /// </summary>
    private static readonly DateTime Early = new(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Late = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Empty wallet and inventory with no currency source or loot box resolver: enough to read
    /// quest state, which is what these tests do. It is shared by the quests that Made builds.
    /// </summary>
    private static readonly QuestContext Context = new(
        new WalletUnion(WalletSnapshot.Empty), new InventoryUnion(QuestWorld.Catalog.RawCatalog, InventorySnapshot.Empty),
        Option<CurrencySource>.None, Option<ILootBoxOpenResolver>.None);

    /// <summary>
    /// A null activation leaves the attribute out altogether instead of storing a default date,
    /// which is what makes a quest count as never activated. With the default id the quests of a
    /// group are all "win-one", so they differ in state and time but not in id.
    /// </summary>
    private static PlayerQuest Made(QuestState state, DateTime? activated, string quest = "win-one")
    {
        var description = ReadOnly().Quests.Collection.Quests.First(q => q.Id.Value == quest).Description;
        (string, BundleValue)[] attributes = activated is { } at
            ? [("group_id", "daily-board"), ("state", (int)state), ("activated_at", new DateTimeOffset(at))]
            : [("group_id", "daily-board"), ("state", (int)state)];
        return new PlayerQuest(Context, description, new BundleUnion(Bundle(attributes)));
    }

    /// <summary>
    /// Called without quests it gives an empty group, a case the generation time has to handle.
    /// </summary>
    private static PlayerQuestGroup Group(params PlayerQuest[] quests) =>
        new(ReadOnly().Quests.Collection.Groups.Single(static g => g.Id.Value == "daily-board").Description, quests, new BundleUnion(Bundle()));

    /// <summary>
    /// One quest for each case: active since Early, collectable since Late, and inactive without an
    /// activation time.
    /// </summary>
    private static PlayerQuest[] Three() =>
        [Made(QuestState.Active, Early), Made(QuestState.CanCollect, Late), Made(QuestState.Inactive, null)];

    /// <summary>
    /// The view time is in ticks and the comparison is strict: a view at exactly Early leaves the
    /// quest activated at Early out, so 2 of the 3 stay new.
    /// </summary>
    public static TheoryData<string, long, int> Views => new()
    {
        { "never viewed: every quest is new, the never-activated one too", 0, 3 },
        { "viewed at the first activation: the later and the never-activated quest", Early.Ticks, 2 },
        { "viewed at the latest activation: only the never-activated quest", Late.Ticks, 1 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_quest_is_new_when_activated_after_the_last_view_and_a_never_activated_one_always_is(string what, long lastView, int expected)
    {
        var group = new QuestGroupData(Group(Three()), Late, lastView);

        Assert.True(expected == group.NewNotificationCount, what + ": " + group.NewNotificationCount);
        // Viewing does not touch the reward count: the one collectable quest counts in all three
        // cases. The generation time is likewise the latest activation, Late, whatever the last
        // view was.
        Assert.Equal(1, group.RewardsNotificationCount);
        Assert.Equal(Late.Ticks, group.GetLastGenerationTime());
    }

    [Fact]
    public void A_group_without_activations_was_last_generated_at_zero()
    {
        Assert.Equal(0, new QuestGroupData(Group(Made(QuestState.Inactive, null), Made(QuestState.Inactive, null)), Late, 0).GetLastGenerationTime());
        Assert.Equal(0, new QuestGroupData(Group(), Late, 0).GetLastGenerationTime());
    }

    [Fact]
    public void A_group_refreshed_with_more_quests_keeps_its_records_matched_by_position()
    {
        var group = new QuestGroupData(Group(Three()), Late, Late.Ticks);
        // Kept to prove below that the refresh updates this object in place, so whoever holds the
        // record stays current.
        var first = group.Quests[0];

        // Positions 0 and 2 are collectable and position 1 is collected, which gives 2 rewards.
        // None was activated after Late, so none is new. The fourth, collectable and never
        // activated, would make the counts 1 and 3 if it were included.
        group.Refresh(Group(Made(QuestState.CanCollect, Early), Made(QuestState.Collected, Late), Made(QuestState.CanCollect, Late), Made(QuestState.CanCollect, null)), Late, Late.Ticks);

        // The fourth quest waits for the quests model's rebuild: counted nowhere, shown nowhere.
        Assert.Equal(3, group.Quests.Length);
        Assert.Same(first, group.Quests[0]);
        Assert.Equal([true, false, true], group.Quests.ToArray().Select(static q => q.CanBeCollected));
        Assert.True(group.Quests[1].Collected);
        Assert.Equal((0, 2), (group.NewNotificationCount, group.RewardsNotificationCount));
    }

    [Fact]
    public void Only_the_guaranteed_currency_of_a_reward_counts_summed_over_its_groups()
    {
        var soft = Currency.ValueOf("soft");
        var catalog = Rewarding(
            RewardGroup("first", new LootBoxThingCurrency(soft, 10, 12, 1, ReadonlyBundle.Empty)),
            RewardGroup("skin", new LootBoxThingItem(new ItemBlueprintId("owl-skin"), 1, 1, 1, ReadonlyBundle.Empty)),
            RewardGroup("second", new LootBoxThingCurrency(soft, 5, 5, 1, ReadonlyBundle.Empty)));
        var quest = ReadOnly(catalog: catalog).Quests.Collection.Quests.First(static q => q.Id.Value == "win-one");

        var record = new QuestData("daily-board", quest);

        Assert.Equal(new Dictionary<string, int> { ["soft"] = 15 }, record.CurrencyReward);
        // A refresh has to start the sum afresh; adding to the old one would give 30.
        record.Refresh(quest);
        Assert.Equal(15, record.CurrencyReward["soft"]);
    }

    [Fact]
    public void A_step_is_reached_at_its_price_and_counts_until_it_is_received()
    {
        var player = ReadOnly(Bundle(("quest-progression/daily", new[] { 0 })), money: Money((DailyPoints, 20)));

        var progression = new QuestProgressionData(player.Catalog.QuestsProgressionConfig.Progressions[0], new StubPlayerModel { Player = player });

        Assert.Equal(20, progression.Current);
        // With 20 points a price of 20 is met exactly and counts as reached. The first step stays
        // collectable after it is received, so the badge must also look at Collected: steps 10 and
        // 20 are reached, one is received, 1 remains.
        Assert.Equal(
            [(10, true, true), (20, true, false), (40, false, false)],
            progression.Steps.ToArray().Select(static s => (s.Price, s.CanBeCollected, s.Collected)));
        Assert.Equal(1, progression.RewardNotificationCount);
    }

    [Fact]
    public void The_step_rewards_are_resolved_again_only_when_the_level_changes()
    {
        var player = ReadOnly(money: Money((DailyPoints, 20)));
        var progression = new QuestProgressionData(player.Catalog.QuestsProgressionConfig.Progressions[0], new StubPlayerModel { Player = player });
        // The reward objects are copied out before any refresh, since the steps themselves may be
        // updated in place.
        var rewards = progression.Steps.ToArray().Select(static s => s.Reward).ToArray();
        Assert.Equal("step-b", progression.Steps[1].LootBoxId);

        progression.Refresh(player.Catalog, player.Profile, player.Wallet, 1);
        // Compared by reference, because equal but newly built rewards would hide a needless
        // second resolving.
        Assert.Equal(rewards, progression.Steps.ToArray().Select(static s => s.Reward), ReferenceEqualityComparer.Instance);

        // Level 3 moves the second step to the band "step-b-high". The other two keep their loot
        // box ids, yet their rewards are resolved anew as well.
        progression.Refresh(player.Catalog, player.Profile, player.Wallet, 3);
        Assert.Equal(["step-a", "step-b-high", "step-c"], progression.Steps.ToArray().Select(static s => s.LootBoxId));
        Assert.All(progression.Steps.ToArray().Zip(rewards), static pair => Assert.NotSame(pair.Second, pair.First.Reward));
        // The points did not change, so the step at 20 is still reached and not received after its
        // reward was swapped.
        Assert.Equal((true, false), (progression.Steps[1].CanBeCollected, progression.Steps[1].Collected));
    }

    [Fact]
    public void A_chest_step_shows_its_chest_and_a_step_that_pays_nothing_fails_the_progression()
    {
        var chest = ReadOnly(catalog: FirstStepPays("step-chest"));
        var progression = new QuestProgressionData(chest.Catalog.QuestsProgressionConfig.Progressions[0], new StubPlayerModel { Player = chest });
        // The loot box "step-chest" names the chest item "battle-box", and the chest's own
        // attributes name "chest-coins" as what it opens. The step therefore shows the chest and
        // not the loot box of the step.
        Assert.Equal(("battle-box", "battle-box", "chest-coins"), (progression.Steps[0].Reward.Id, progression.Steps[0].Chest.Id, progression.Steps[0].Chest.LootBoxId));
        // A currency step shows the empty chest.
        Assert.Equal(string.Empty, progression.Steps[1].Chest.Id);

        // The loot box "step-nothing" has no entries, so there is no reward to show, and the
        // constructor throws instead of leaving a step without one.
        var empty = ReadOnly(catalog: FirstStepPays("step-nothing"));
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            new QuestProgressionData(empty.Catalog.QuestsProgressionConfig.Progressions[0], new StubPlayerModel { Player = empty }));
    }
}
