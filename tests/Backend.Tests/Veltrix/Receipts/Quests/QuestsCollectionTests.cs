/*
 * Tests how a quest collection updates itself: the cooldown between updates, the order of
 * invalidation and generation, and the groups an update reports. Each test writes a tiny catalog
 * as JSON settings, collects its descriptions, creates a player collection and calls Update or
 * UpdateProgress at times set relative to Now. The time of the last update is kept in the profile
 * attribute "last_quests_update", so the tests set it up or read it there. Results are read from
 * the returned groups, the quests and the analytics.
 */
using Backend.Tests.Support;
using Backend.Tests.Veltrix.Lua;
using Vantor.Content;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Receipts.Quests;
using static Backend.Tests.Veltrix.Receipts.Quests.QuestCatalogs;
using static Backend.Tests.Veltrix.Receipts.Quests.QuestFixtures;

namespace Backend.Tests.Veltrix.Receipts.Quests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests and the others in it
/// take turns.
/// </summary>
[Collection(nameof(LuaPoolCollection))]
public class QuestsCollectionTests
{
    /// <summary>
    /// Group settings shared by the tests: room for one quest, quests tagged "daily", and a new
    /// generation after one day. One test replaces the text of the capacity, so the spacing in
    /// "Int": 1 matters to it.
    /// </summary>
    private const string Daily = "\"capacity\": { \"Int\": 1 }, \"filter/tags\": { \"StringArray\": [\"daily\"] }, \"schedule/period\": { \"TimeSpan\": \"1.00:00:00\" }";

    /// <summary>
    /// Its new-player flag is what makes the expression c.IsNewPlayer true in the invalidation
    /// test.
    /// </summary>
    private static readonly TestQuestLifecycleContext Newcomer = new("n", level: 1, totalWins: 0, isNewPlayer: true, new HashSet<string>(StringComparer.Ordinal));

    // The catalog's cooldown setting ("" for none) and the seconds since the last update (-1 for none): whether the
    // update ran, and the last update afterwards in seconds before now.
    public static TheoryData<string, int, bool, int> Cooldowns => new()
    {
        { "", -1, true, 0 },
        { "", 3, false, 3 },
        { "", 5, true, 0 },
        { "", 6, true, 0 },
        { "00:01:00", 30, false, 30 },
        { "00:01:00", 59, false, 59 },
        { "00:01:00", 60, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Cooldowns))]
    public void An_update_runs_only_once_the_cooldown_has_passed(string cooldown, int secondsSince, bool runs, int lastBefore)
    {
        // Empty text leaves the setting out, so the built-in cooldown applies. The rows place that
        // between 3 seconds, which is still too early, and 5 seconds, which is enough.
        var settings = cooldown.Length == 0 ? "" : "\"quests_update_cooldown\": { \"TimeSpan\": \"" + cooldown + "\" }";
        var catalog = Catalog([QuestCatalogs.Quest("alpha")], [Group("board", Daily)], settings);
        // A negative number stands for a player who has never been updated; the attribute is then
        // not set up here, and the update must run.
        var profile = secondsSince < 0 ? null : Profile(("last_quests_update", new DateTimeOffset(Now.AddSeconds(-secondsSince))));
        var player = new QuestPlayer(catalog: catalog, profile: profile);
        var collection = Collect(catalog).Value.CreatePlayerCollection(catalog, player.Profile, player.Wallet, player.Inventory);

        var result = collection.Update(Analytics(), Now, TestQuestContexts.Lifecycle);

        // The catalog has a single group, so one generated group means the update ran and none
        // means it was skipped.
        Assert.Equal(runs, result.GeneratedGroups.Count == 1);
        // An update that ran stores Now; a skipped one leaves the old time. With a one-minute
        // cooldown, 59 seconds keeps the time 59 seconds back, while 60 moves it to Now, so the
        // limit is inclusive.
        Assert.Equal(Now.AddSeconds(-lastBefore), player.Profile.Attributes.GetDateTimeOptional("last_quests_update").Value);
        Assert.Equal(runs ? QuestState.Active : QuestState.Inactive, collection.GetQuest(new QuestId("alpha")).State);
        if (!runs)
        {
            // A skipped update hands back the shared empty list itself, not merely an equal one,
            // and raises no player event.
            Assert.Same(QuestsCollection<BaseQuestGroupDescription, BaseQuestDescription<TestQuestCounterContext, TestQuestLifecycleContext>, TestQuestCounterContext, TestQuestLifecycleContext>.EmptyGeneratedGroupsList, result.GeneratedGroups);
            Assert.Equal(0, player.Events);
        }
    }

    [Fact]
    public void An_invalidated_quest_completes_before_the_groups_and_a_generation_can_take_it_again()
    {
        // The completion limit of 2 leaves room for another activation after the invalidation has
        // used up one completion.
        var catalog = Catalog(
            [QuestCatalogs.Quest("fresh", settings: "\"lua/invalidate\": { \"String\": \"c.IsNewPlayer\" }, \"completionLimit\": { \"Int\": 2 }")],
            [Group("board", Daily)]);
        var player = new QuestPlayer(catalog: catalog);
        var collection = Collect(catalog).Value.CreatePlayerCollection(catalog, player.Profile, player.Wallet, player.Inventory);

        collection.Update(Analytics(), Now, Newcomer);

        var quest = collection.GetQuest(new QuestId("fresh"));
        // One update does both steps: invalidation completes the quest (completion count 1), then
        // the group takes it (activation count 1). In the opposite order the quest, once
        // activated, would be invalidated again and not end as Active.
        Assert.Equal((QuestState.Active, 1, 1), (quest.State, quest.CompletionCount, quest.ActivationCount));
    }

    [Fact]
    public void Progress_right_after_a_skipped_update_still_advances_every_active_quest()
    {
        // The capacity is raised to 2 so that both quests are active at once. Beta counts
        // c.Losses, which gives the two quests different counters from the same context.
        var catalog = Catalog([QuestCatalogs.Quest("alpha"), QuestCatalogs.Quest("beta", settings: "\"counter/source\": { \"String\": \"c.Losses\" }")], [Group("board", Daily.Replace("\"Int\": 1", "\"Int\": 2", StringComparison.Ordinal))]);
        var player = new QuestPlayer(catalog: catalog);
        var collection = Collect(catalog).Value.CreatePlayerCollection(catalog, player.Profile, player.Wallet, player.Inventory);
        collection.Update(Analytics(), Now, TestQuestContexts.Lifecycle);
        // Taken after the first update, so the funnel check below does not see what the
        // activations recorded.
        var analytics = Analytics();

        // One second is within the built-in cooldown, so this call does nothing; progress at the
        // same instant must not be held back by it.
        var skipped = collection.Update(analytics, Now.AddSeconds(1), TestQuestContexts.Lifecycle);
        collection.UpdateProgress(analytics, Now.AddSeconds(1), TestQuestContexts.Counter);

        Assert.Empty(skipped.GeneratedGroups);
        Assert.Equal(
            [("alpha", 3, QuestState.CanCollect), ("beta", 1, QuestState.Active)],
            collection.Quests.Select(static q => (q.Id.Value, q.CounterValue, q.State)));
        Assert.Single(Funnel(analytics));
    }

    [Fact]
    public void Generated_groups_come_back_once_each_in_collection_order()
    {
        // The groups are listed in another order than the quests they take, so the expected result
        // shows that group order decides.
        var catalog = Catalog(
            [QuestCatalogs.Quest("alpha"), QuestCatalogs.Quest("beta", "weekly"), QuestCatalogs.Quest("gamma", "event")],
            [
                Group("weekly", "\"capacity\": { \"Int\": 1 }, \"filter/tags\": { \"StringArray\": [\"weekly\"] }, \"schedule/period\": { \"TimeSpan\": \"7.00:00:00\" }"),
                Group("events", "\"capacity\": { \"Int\": 1 }, \"filter/tags\": { \"StringArray\": [\"event\"] }, \"generation/limit\": { \"Int\": 1 }"),
                Group("board", Daily),
            ]);
        var player = new QuestPlayer(catalog: catalog);
        var collection = Collect(catalog).Value.CreatePlayerCollection(catalog, player.Profile, player.Wallet, player.Inventory);

        var first = collection.Update(Analytics(), Now, TestQuestContexts.Lifecycle);
        // After exactly one day the board's period is over. The weekly group needs seven days, and
        // the events group has used its single generation.
        var second = collection.Update(Analytics(), Now.AddDays(1), TestQuestContexts.Lifecycle);

        Assert.Equal(["weekly", "events", "board"], first.GeneratedGroups.Select(static g => g.Id.Value));
        Assert.Equal(["board"], second.GeneratedGroups.Select(static g => g.Id.Value));
    }

    [Fact]
    public void A_failing_update_still_counts_for_the_cooldown()
    {
        // The unknown member does not stop the descriptions from being collected; the expression
        // fails when the update evaluates it.
        var catalog = Catalog([QuestCatalogs.Quest("alpha", settings: "\"lua/invalidate\": { \"String\": \"c.NoSuchMember > 1\" }")], [Group("board", Daily)]);
        var player = new QuestPlayer(catalog: catalog);
        var collection = Collect(catalog).Value.CreatePlayerCollection(catalog, player.Profile, player.Wallet, player.Inventory);

        Assert.ThrowsAny<Exception>(() => collection.Update(Analytics(), Now, TestQuestContexts.Lifecycle));

        // The time is stored although the update threw. The call one second later is therefore
        // skipped and returns an empty list; had it run, the same expression would have thrown
        // again.
        Assert.Equal(Now, player.Profile.Attributes.GetDateTimeOptional("last_quests_update").Value);
        Assert.Empty(collection.Update(Analytics(), Now.AddSeconds(1), TestQuestContexts.Lifecycle).GeneratedGroups);
    }

    /// <summary>
    /// A profile in which the attributes are what varies between tests. Keys must differ, because
    /// ToDictionary throws on a duplicate.
    /// </summary>
    private static ProfileSnapshot Profile(params (string Key, BundleValue Value)[] attributes) =>
        new(
            "Ada",
            global::Veltrix.Common.Option<global::Veltrix.Domain.Model.Locale>.None,
            global::Veltrix.Common.Option<DateTime>.None,
            DateTimeOffset.UnixEpoch,
            CatalogVersion.Initial,
            new ReadonlyBundle(attributes.ToDictionary(static a => (BundlePath)a.Key, static a => a.Value), copyOnWrite: false));
}
