/*
 * Checks when a quest group starts a new generation, which quests it retires and which it
 * activates. The main theory looks up a scenario by name, builds a pool and a group from it, runs
 * a single update at Now and compares one line of text with the expected outcome. The names in
 * Scenarios and Outcomes must therefore match exactly. The remaining tests cover the generation
 * limit, a throwing script, and draws by priority and weight. Two of those replace the group's
 * static random source and must put a new one back when done.
 */
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Receipts.Quests;
using Veltrix.Receipts.Quests.Group;
using static Backend.Tests.Veltrix.Receipts.Quests.QuestFixtures;
using TestGroup = Veltrix.Receipts.Quests.QuestGroup<Veltrix.Receipts.Quests.BaseQuestGroupDescription, Veltrix.Receipts.Quests.BaseQuestDescription<Backend.Tests.Veltrix.Receipts.Quests.Progress, Backend.Tests.Veltrix.Receipts.Quests.World>, Backend.Tests.Veltrix.Receipts.Quests.Progress, Backend.Tests.Veltrix.Receipts.Quests.World>;
using TestQuest = Veltrix.Receipts.Quests.Quest<Veltrix.Receipts.Quests.BaseQuestDescription<Backend.Tests.Veltrix.Receipts.Quests.Progress, Backend.Tests.Veltrix.Receipts.Quests.World>, Backend.Tests.Veltrix.Receipts.Quests.Progress, Backend.Tests.Veltrix.Receipts.Quests.World>;

namespace Backend.Tests.Veltrix.Receipts.Quests;

/// <summary>The group's random source is shared by every group of these type arguments, so these tests run alone.</summary>
[CollectionDefinition(nameof(QuestGroupRandomCollection), DisableParallelization = true)]
public sealed class QuestGroupRandomCollection;

[Collection(nameof(QuestGroupRandomCollection))]
public class QuestGroupTests
{
    /// <summary>
    /// Exactly one default period before Now, so a daily group with this time is due, right on the
    /// boundary.
    /// </summary>
    private static readonly DateTime Yesterday = Now.AddDays(-1);
    /// <summary>
    /// Two hours into the daily period, so a daily group is not due; under an hourly schedule it
    /// would be.
    /// </summary>
    private static readonly DateTime Earlier = Now.AddHours(-2);

    // A quest of the pool: its description and its item's attributes.
    private sealed record Slot(BaseQuestDescription<Progress, World> Description, params (string Key, BundleValue Value)[] Attributes);

    /// <summary>
    /// Group is a function because the description needs the quest descriptions of the pool, which
    /// are known only once the slots exist. The theory passes them in.
    /// </summary>
    private sealed record Scenario(
        Func<IEnumerable<IQuestDescription>, BaseQuestGroupDescription> Group,
        Slot[] Pool,
        (string Key, BundleValue Value)[] GroupAttributes);

    /// <summary>
    /// A quest outside the group. With completed above 0 it is stored as state 10, Completed, with
    /// that count; otherwise it has no attributes and reads as Inactive. Completed does not bar it
    /// from a new generation: with limit 3 and 2 completions it is activated again, with limit 2 it
    /// is not.
    /// </summary>
    private static Slot Free(string id, int priority = 0, Func<World, bool>? activate = null, int? limit = null, int completed = 0, bool disabled = false) =>
        new(Quest(id, priority: priority, activate: activate, limit: limit, disabled: disabled), completed > 0 ? [("state", 10), ("completed_count", completed)] : []);

    /// <summary>
    /// A quest the group already holds, in the given raw state: 4 is Active, 6 CanCollect and 8
    /// Collected. The group id must equal the one passed to Group in the scenarios, or the group
    /// would not recognise the quest as its own.
    /// </summary>
    private static Slot Held(string id, int state, Func<World, bool>? complete = null, bool disabled = false) =>
        new(Quest(id, complete: complete, disabled: disabled), ("state", state), ("group_id", "board"), ("activation_count", 1));

    /// <summary>
    /// A due group. A new generation raises the count from 1 to 2 and removes the rerolled list,
    /// which is stored here so that its removal can be seen.
    /// </summary>
    private static readonly (string Key, BundleValue Value)[] GeneratedYesterday =
        [("generated_at", new DateTimeOffset(Yesterday)), ("generated_count", 1), ("rerolled_quests", "a,b")];

    /// <summary>
    /// A group between generations: the time, the count of 1 and the rerolled list must all survive
    /// the update.
    /// </summary>
    private static readonly (string Key, BundleValue Value)[] GeneratedEarlier =
        [("generated_at", new DateTimeOffset(Earlier)), ("generated_count", 1), ("rerolled_quests", "c")];

    /// <summary>
    /// Each entry isolates one rule. With capacity 3, the CanCollect quest a takes one place, so b
    /// and c with priorities 3 and 2 fill the other two and d with 1 is left out. A Collected quest
    /// stays while another generation is coming, but becomes Completed once the count of 2 reaches
    /// the limit of 2. An ended schedule completes Active and Collected quests yet leaves
    /// CanCollect alone, while a disabled quest is completed even from CanCollect. Capacity 0 stops
    /// replacements from hiding what was retired.
    /// </summary>
    private static readonly Dictionary<string, Scenario> Scenarios = new(StringComparer.Ordinal)
    {
        ["due, capacity full"] = new(q => Group("board", q, capacity: 1), [Held("a", 4), Free("b")], GeneratedYesterday),
        ["due, no candidates"] = new(q => Group("board", q), [Free("a", disabled: true), Free("b", limit: 1, completed: 1)], GeneratedYesterday),
        ["due, every script refuses"] = new(q => Group("board", q), [Free("a", activate: static _ => false), Free("b", activate: static _ => false)], GeneratedYesterday),
        ["capacity 3 with a CanCollect quest"] = new(q => Group("board", q, capacity: 3), [Held("a", 6), Free("b", 3), Free("c", 2), Free("d", 1)], GeneratedYesterday),
        ["generation limit reached"] = new(q => Group("board", q, limit: 2), [Held("a", 8), Held("b", 4), Free("c")], [("generated_at", new DateTimeOffset(Yesterday)), ("generated_count", 2)]),
        ["collected kept while a next generation is coming"] = new(q => Group("board", q), [Held("a", 8), Free("b")], GeneratedEarlier),
        ["try to fill between generations"] = new(q => Group("board", q, capacity: 2, tryToFill: true), [Held("a", 4), Free("b", 2), Free("c", 1)], GeneratedEarlier),
        ["no fill between generations"] = new(q => Group("board", q, capacity: 2), [Held("a", 4), Free("b"), Free("c")], GeneratedEarlier),
        ["due, active quests not kept"] = new(q => Group("board", q, capacity: 0, keepActive: false), [Held("a", 4), Held("b", 4, complete: static _ => false), Free("c")], GeneratedYesterday),
        ["due, active quests kept unless their script holds"] = new(q => Group("board", q, capacity: 1), [Held("a", 4, complete: static _ => true), Held("b", 4), Free("c")], GeneratedYesterday),
        ["schedule requires completion"] = new(
            q => Group("board", q, schedule: new DateLimitedGenerationSchedule(new PeriodGroupGenerationSchedule(TimeSpan.FromHours(1)), new DateRange(Now.AddDays(-3), Now.AddHours(-1)), completeQuestsAfterEnd: true)),
            [Held("a", 4), Held("b", 8), Held("c", 6)],
            GeneratedEarlier),
        ["disabled quest of the group"] = new(q => Group("board", q), [Held("a", 6, disabled: true), Held("b", 8, disabled: true)], GeneratedEarlier),
        ["priorities 5, 5 and 1"] = new(q => Group("board", q, capacity: 2), [Free("low", 1), Free("x", 5), Free("y", 5)], []),
        ["priorities 5, 5 and 1, one refuses"] = new(q => Group("board", q, capacity: 2), [Free("low", 1), Free("x", 5, activate: static _ => false), Free("y", 5)], []),
        ["completion limits"] = new(q => Group("board", q), [Free("spent", 9, limit: 2, completed: 2), Free("again", 1, limit: 3, completed: 2), Free("open", completed: 7)], []),
        ["all weights 0"] = new(q => Group("board", q, capacity: 2, selectBy: QuestSelectionType.Weight), [Free("p"), Free("q"), Free("r")], []),
    };

    // The outcome: "generated at count rerolled | quest:state(group)..." in pool order.
    public static TheoryData<string, string> Outcomes => new()
    {
        { "due, capacity full", "True 05-04 12:00 2 - | a:Active(board) b:Inactive" },
        { "due, no candidates", "True 05-04 12:00 2 - | a:Inactive b:Completed" },
        { "due, every script refuses", "True 05-04 12:00 2 - | a:Inactive b:Inactive" },
        { "capacity 3 with a CanCollect quest", "True 05-04 12:00 2 - | a:CanCollect(board) b:Active(board) c:Active(board) d:Inactive" },
        { "generation limit reached", "False 05-03 12:00 2 - | a:Completed b:Active(board) c:Inactive" },
        { "collected kept while a next generation is coming", "False 05-04 10:00 1 rerolled | a:Collected(board) b:Inactive" },
        { "try to fill between generations", "False 05-04 10:00 1 rerolled | a:Active(board) b:Active(board) c:Inactive" },
        { "no fill between generations", "False 05-04 10:00 1 rerolled | a:Active(board) b:Inactive c:Inactive" },
        { "due, active quests not kept", "True 05-04 12:00 2 - | a:Completed b:Completed c:Inactive" },
        { "due, active quests kept unless their script holds", "True 05-04 12:00 2 - | a:Completed b:Active(board) c:Inactive" },
        { "schedule requires completion", "False 05-04 10:00 1 rerolled | a:Completed b:Completed c:CanCollect(board)" },
        { "disabled quest of the group", "False 05-04 10:00 1 rerolled | a:Completed b:Completed" },
        { "priorities 5, 5 and 1", "True 05-04 12:00 1 - | low:Inactive x:Active(board) y:Active(board)" },
        { "priorities 5, 5 and 1, one refuses", "True 05-04 12:00 1 - | low:Active(board) x:Inactive y:Active(board)" },
        { "completion limits", "True 05-04 12:00 1 - | spent:Completed again:Active(board) open:Active(board)" },
        { "all weights 0", "True 05-04 12:00 1 - | p:Active(board) q:Active(board) r:Inactive" },
    };

    /// <summary>
    /// The scenario name is the only link between the two tables, so a row in Outcomes without a
    /// matching entry fails on lookup, and an entry without a row is not run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void An_update_retires_generates_and_tops_up_by_its_rules(string scenario, string expected)
    {
        var setup = Scenarios[scenario];
        // The list must be built once: a lazy sequence would create new quests on each pass, and
        // Describe would then read other objects than the ones the group changed.
        var pool = setup.Pool.Select(static slot => Player(slot.Description, slot.Attributes)).ToList();
        // Kept in a variable because Describe looks for the rerolled list in the raw attributes.
        var bundle = Bundle(setup.GroupAttributes);
        var group = new TestGroup(setup.Group(setup.Pool.Select(static slot => slot.Description)), pool, bundle);

        // The returned flag tells whether a new generation was made. It can be False although
        // quests changed, as when a free place is filled between generations.
        var generated = group.Update(default, Analytics(), Now, AnyWorld);

        Assert.Equal(expected, generated + " " + Describe(group, bundle, pool));
    }

    /// <summary>
    /// The count of 2 has reached the limit of 2, so no next time exists, however long ago the last
    /// generation was. With limit 3 the next one falls on yesterday plus the one-day period, which
    /// is exactly Now. The pools are empty because no quest takes part in the answer.
    /// </summary>
    [Fact]
    public void A_group_at_its_generation_limit_has_no_next_generation()
    {
        var quests = new[] { Quest("a") };
        var capped = Player(Group("board", quests, limit: 2), [], ("generated_at", new DateTimeOffset(Yesterday)), ("generated_count", 2));
        var open = Player(Group("board", quests, limit: 3), [], ("generated_at", new DateTimeOffset(Yesterday)), ("generated_count", 2));

        Assert.True(capped.GetNextGeneration(Now).IsEmpty);
        Assert.Equal(Now, open.GetNextGeneration(Now).Value);
    }

    /// <summary>
    /// The exception leaves Update before the generation time and count are stored. Both keep their
    /// old values, so a later update finds the generation still due and can try again.
    /// </summary>
    [Fact]
    public void A_failing_activate_script_leaves_the_generation_due()
    {
        var quests = new[] { Quest("a", activate: static _ => throw new InvalidOperationException("no")) };
        var group = Player(Group("board", quests), [Player(quests[0])], GeneratedYesterday);

        Assert.Throws<InvalidOperationException>(() => group.Update(default, Analytics(), Now, AnyWorld));

        Assert.Equal((Yesterday, 1), (group.GeneratedAt.Value, group.GeneratedCount));
    }

    /// <summary>
    /// Both quests have priority 5 and there is one place, so the draw alone decides. Ordering ties
    /// by pool position would let x win all 40 runs and leave y out of the set.
    /// </summary>
    [Fact]
    public void Equal_priorities_are_ordered_by_a_fresh_draw_each_generation()
    {
        var firsts = new HashSet<string>(StringComparer.Ordinal);
        // A fixed seed makes the 40 draws the same on each run, so the test cannot fail by chance.
        TestGroup.Random = new Random(11);
        try
        {
            for (var run = 0; run < 40; run++)
            {
                var quests = new[] { Quest("x", priority: 5), Quest("y", priority: 5) };
                var pool = quests.Select(static q => Player(q)).ToList();
                // A new group without attributes has never generated, so its first update is due
                // at once.
                var group = Player(Group("board", quests, capacity: 1), pool);

                group.Update(default, Analytics(), Now, AnyWorld);

                firsts.Add(Assert.Single(group.Quests).Id.Value);
            }
        }
        finally
        {
            // The field is static, so without this the seeded source would stay in use for later
            // tests, even after a failed assertion here.
            TestGroup.Random = new Random();
        }

        // Sorted first, because a hash set promises no order.
        Assert.Equal(["x", "y"], firsts.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Weighted_draws_pick_first_in_proportion_to_weight()
    {
        var quests = new[] { Quest("one", weight: 1), Quest("two", weight: 2), Quest("seven", weight: 7), Quest("none", weight: 0) };
        var pool = quests.Select(static q => Player(q)).ToList();
        // The infinite schedule together with keepActive false lets each update at the same Now
        // retire the last pick and draw again. Were the active quest kept, it would hold the
        // single place and the first pick would be repeated.
        var group = Player(Group("board", quests, capacity: 1, selectBy: QuestSelectionType.Weight, schedule: new InfiniteGroupGenerationSchedule(), keepActive: false), pool);
        var firsts = new Dictionary<string, int>(StringComparer.Ordinal);
        var analytics = Analytics();
        TestGroup.Random = new Random(20_000);
        try
        {
            for (var i = 0; i < 20_000; i++)
            {
                group.Update(default, analytics, Now, AnyWorld);
                // Single also checks that the previous pick was released; otherwise the group
                // would hold two quests.
                var picked = Assert.Single(group.Quests).Id.Value;
                firsts[picked] = firsts.GetValueOrDefault(picked) + 1;
            }
        }
        finally
        {
            TestGroup.Random = new Random();
        }

        // Dividing 20,000 draws by 200 gives percent. The weights add up to 10, so 1, 2 and 7
        // should give about 10, 20 and 70 percent, each with 1.5 points of leeway. For the first
        // that means 1,700 to 2,300 picks.
        Assert.InRange(firsts["one"] / 200.0, 8.5, 11.5);
        Assert.InRange(firsts["two"] / 200.0, 18.5, 21.5);
        Assert.InRange(firsts["seven"] / 200.0, 68.5, 71.5);
        // Weight 0 loses to any positive weight, so the quest never gets the single place. It is
        // not excluded, though: when all weights are 0, quests are still activated.
        Assert.False(firsts.ContainsKey("none"));
    }

    /// <summary>
    /// The random source is not seeded here, so the result must hold for whatever is drawn. The
    /// heavy quest comes first in the pool, which rules out pool order as the reason that the
    /// negative one wins.
    /// </summary>
    [Fact]
    public void A_negative_weight_comes_before_every_positive_one()
    {
        var quests = new[] { Quest("heavy", weight: 1000), Quest("negative", weight: -1) };
        var pool = quests.Select(static q => Player(q)).ToList();
        var group = Player(Group("board", quests, capacity: 1, selectBy: QuestSelectionType.Weight), pool);

        group.Update(default, Analytics(), Now, AnyWorld);

        Assert.Equal("negative", Assert.Single(group.Quests).Id.Value);
    }

    /// <summary>
    /// Quests are listed in pool order, not in the order they were picked, which keeps the text
    /// stable when equal priorities are drawn at random. A group id appears in brackets only while
    /// the quest has one, so a retired quest shows its state alone.
    /// </summary>
    private static string Describe(TestGroup group, BundleUnion bundle, List<TestQuest> pool)
    {
        // The invariant culture keeps the colon in the time from changing with the machine's
        // regional settings.
        var at = group.GeneratedAt.TryGetValue(out var when) ? when.ToString("MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) : "-";
        var rerolled = bundle.GetOptional("rerolled_quests").IsExists ? "rerolled" : "-";
        return at + " " + group.GeneratedCount + " " + rerolled + " | " + string.Join(
            " ",
            pool.Select(static q => q.Id.Value + ":" + q.State + (q.GroupId.TryGetValue(out var g) ? "(" + g.Value + ")" : "")));
    }
}
