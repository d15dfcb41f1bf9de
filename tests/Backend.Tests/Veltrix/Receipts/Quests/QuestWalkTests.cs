/*
 * Drives one quest collection through 500 random steps and checks its rules after each of them.
 * The quest descriptions are collected once from the sample catalog, while the player's profile,
 * wallet and inventory live through the whole walk and carry the quest state. A step picks one of
 * five moves: progress, update, collecting a reward, moving the clock, or building the collection
 * again from the same player. Check then compares groups with quests, and the states met are
 * gathered so that the end can prove the walk reached them all.
 */
using Backend.Tests.Support;
using Backend.Tests.Veltrix.Lua;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Model.Items;
using Veltrix.Receipts.Quests;

namespace Backend.Tests.Veltrix.Receipts.Quests;

/// <summary>Random walks of battles, updates, collections and clock steps over the sample catalog's quests.</summary>
[Collection(nameof(LuaPoolCollection))]
public class QuestWalkTests
{
    /// <summary>
    /// Fixed start, so a walk depends on its seed and not on the day it is run. It lies before 15
    /// October 2026, which lets the clock steps cross the date tested in the update move.
    /// </summary>
    private static readonly DateTime Start = new(2026, 9, 27, 18, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(2026)]
    public void Every_walk_keeps_the_quest_invariants(int seed)
    {
        var catalog = SampleBackendCatalog.Load();
        var descriptions = QuestDescriptionsCollection.CollectFrom<BaseQuestGroupDescription, BaseQuestDescription<TestQuestCounterContext, TestQuestLifecycleContext>, TestQuestCounterContext, TestQuestLifecycleContext>(
            catalog, static g => g, static q => q, Option<TestQuestCounterContext>.None, Option<TestQuestLifecycleContext>.None).Value;
        var player = new QuestPlayer(catalog: catalog);
        // A seeded generator makes a failing walk repeatable: the same seed gives the same moves
        // in the same order. Adding or removing a call to it shifts everything drawn afterwards.
        var random = new Random(seed);
        var now = Start;
        var collection = descriptions.CreatePlayerCollection(catalog, player.Profile, player.Wallet, player.Inventory);
        var seen = new HashSet<QuestState>();

        for (var step = 0; step < 500; step++)
        {
            // Draws 0 to 4, since the upper bound is exclusive; 4 falls to the default case.
            var kind = random.Next(5);
            switch (kind)
            {
                case 0:
                    var won = random.Next(2) == 1;
                    // One battle is either a win (1, 0) or a loss (0, 1), never both. The token
                    // count runs from 0 to 39, so zero progress is covered too.
                    collection.UpdateProgress(QuestFixtures.Analytics(), now, new TestQuestCounterContext(
                        "p", won ? 1 : 0, won ? 0 : 1, random.Next(0, 3000), new Dictionary<string, int>(StringComparer.Ordinal) { ["fair-token"] = random.Next(0, 40) }));
                    break;
                case 1:
                    // Level is 1 to 11, total wins 0 to 29, and one draw in four is a new player.
                    // The levels and wins may fall from one update to the next, so the rules must
                    // hold for inconsistent input as well. The "harvest-fair" entry appears once
                    // the clock has passed 15 October, 08:00.
                    collection.Update(QuestFixtures.Analytics(), now, new TestQuestLifecycleContext(
                        "p", random.Next(1, 12), random.Next(0, 30), random.Next(4) == 0, now > new DateTime(2026, 10, 15, 8, 0, 0) ? new HashSet<string>(StringComparer.Ordinal) { "harvest-fair" } : []));
                    break;
                case 2:
                    // The backend collects a reward: the item's state arrives as Collected.
                    var ready = collection.Quests.Where(static q => q.State == QuestState.CanCollect).ToList();
                    if (ready.Count > 0)
                    {
                        var id = ready[random.Next(ready.Count)].Id.Value;
                        // Writes the state into the inventory item whose blueprint id equals the
                        // quest id, without calling the collection. The check after this step
                        // therefore sees a change made from outside.
                        player.Inventory.FindAllItems().First(i => i.BlueprintId.Value == id).Attributes.Set("state", (int)QuestState.Collected);
                    }

                    break;
                case 3:
                    // Moves forward by 0 to 4319 minutes, just under three days. A zero step
                    // leaves two moves at the same instant, and time never goes back.
                    now += TimeSpan.FromMinutes(random.Next(0, 3 * 24 * 60));
                    break;
                default:
                    // The meta game rebuilds the player from its data.
                    collection = descriptions.CreatePlayerCollection(catalog, player.Profile, player.Wallet, player.Inventory);
                    break;
            }

            // Runs after the idle moves too, so a rebuilt collection must meet the same rules
            // before anything updates it.
            Check(collection, step);
            seen.UnionWith(collection.Quests.Select(static q => q.State));
        }

        // The walk went through every state, so the checks had something to hold.
        Assert.Equal(Enum.GetValues<QuestState>().Length, seen.Count);
    }

    private static void Check(
        QuestsCollection<BaseQuestGroupDescription, BaseQuestDescription<TestQuestCounterContext, TestQuestLifecycleContext>, TestQuestCounterContext, TestQuestLifecycleContext> collection,
        int step)
    {
        // Add returns false for an id already present, which is how a quest listed by two groups
        // is caught. The finished set then serves the second loop.
        var members = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in collection.Groups)
        {
            // A group without a limit is skipped here; one with a limit may reach it but not pass
            // it.
            if (group.Description.MaxGenerations.TryGetValue(out var limit))
                Assert.True(group.GeneratedCount <= limit, "step " + step + ": " + group.Id + " generated " + group.GeneratedCount);
            foreach (var quest in group.Quests)
                Assert.True(members.Add(quest.Id.Value), "step " + step + ": " + quest.Id + " is in two groups");
        }

        foreach (var quest in collection.Quests)
        {
            // These three states are the ones in which a quest belongs to a group. The next two
            // assertions test it in both directions: an assigned quest has a group id and stands
            // in a group's list, and a quest in another state has neither.
            var assigned = quest.State is QuestState.Active or QuestState.CanCollect or QuestState.Collected;
            Assert.True(assigned == quest.GroupId.IsExists, "step " + step + ": " + quest);
            Assert.True(assigned == members.Contains(quest.Id.Value), "step " + step + ": " + quest + " is in no group's list");
            // The counter may equal the target but not exceed it, even when one battle brings more
            // than was still needed.
            Assert.True(quest.CounterValue <= quest.Description.CounterTargetValue, "step " + step + ": " + quest + " counter " + quest.CounterValue);
        }
    }
}
