/*
 * Checks how a single quest moves between its states and how its counter grows. Each test stores
 * raw attributes in a bundle, builds a quest over it, performs one operation, and then compares
 * state, attributes and funnel events with the expected text. Raw state numbers are used on
 * purpose as input: 4 reads as Active, 6 as CanCollect, 8 as Collected and 10 as Completed, while
 * a missing state reads as Inactive. Refused or failing operations are checked for leaving no
 * trace.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Lua;
using Veltrix.Receipts.Quests;
using static Backend.Tests.Veltrix.Receipts.Quests.QuestFixtures;

namespace Backend.Tests.Veltrix.Receipts.Quests;

public class QuestStateTests
{
    /// <summary>
    /// The same id that Before stores for assigned quests. It shows up in the outcome after
    /// activation and is gone after completion.
    /// </summary>
    private static readonly QuestGroupId Board = new("daily-board");

    // Before: state (0 for none) and whether the item has a group and a counter; the operation; then the outcome as
    // "state group activations completions counter | funnel events", or the refusal's message.
    public static TheoryData<int, string, string> Transitions => new()
    {
        { 0, "activate", "Active daily-board 1 - - | quest_id=q quest_type=daily action=received quest_count=1" },
        { 10, "activate", "Active daily-board 2 1 - | quest_id=q quest_type=daily action=received quest_count=2" },
        { 4, "activate", "Transition from Active to Active is invalid" },
        { 6, "activate", "Transition from CanCollect to Active is invalid" },
        { 8, "activate", "Transition from Collected to Active is invalid" },
        { 0, "complete", "Completed - - 1 - |" },
        { 2, "complete", "Completed - - 1 - |" },
        { 4, "complete", "Completed - 1 1 - |" },
        { 6, "complete", "Transition from CanCollect to Completed is invalid" },
        { 8, "complete", "Completed - 1 1 - |" },
        { 10, "complete", "Transition from Completed to Completed is invalid" },
        { 4, "force", "Completed - 1 1 - |" },
        { 6, "force", "Completed - 1 1 - |" },
        { 8, "force", "Completed - 1 1 - |" },
        { 10, "force", "Transition from Completed to Completed is invalid" },
    };

    /// <summary>
    /// Two rows traced: activating from 10 raises the activation count from 1 to 2, which the event
    /// repeats as quest_count, and keeps the completion count of 1. Completing from 4 removes the
    /// group and the counter, keeps the activation count and sets the completion count to 1,
    /// without a funnel event.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_transition_moves_the_state_and_writes_its_attributes_or_is_refused_and_writes_nothing(int state, string operation, string expected)
    {
        var bundle = Bundle(Before(state));
        // Built directly over a bundle held in a variable, since the outcome is read from the raw
        // attributes.
        var quest = new Quest<BaseQuestDescription<Progress, World>, Progress, World>(EmptyContext(), Quest("q"), bundle);
        // Uses a collector of its own, which stays empty. The comparison after a refusal reads the
        // real collector, so it also proves that no event was tracked.
        var before = Describe(quest, bundle, Analytics());
        var analytics = Analytics();

        try
        {
            switch (operation)
            {
                case "activate":
                    quest.Activate(analytics, Now, Board);
                    break;
                case "complete":
                    quest.Complete(forceComplete: false);
                    break;
                default:
                    // Forcing makes a difference only for CanCollect, which is otherwise refused
                    // so that an uncollected reward is not dropped. Completed is refused either
                    // way.
                    quest.Complete(forceComplete: true);
                    break;
            }
        }
        catch (VeltrixException e)
        {
            // An unexpected exception fails here because its message is not the expected outcome;
            // a refusal that does not happen fails further down, where the description is compared
            // with the message.
            Assert.Equal(expected, e.Message);
            Assert.Equal(before, Describe(quest, bundle, analytics));
            return;
        }

        Assert.Equal(expected, Describe(quest, bundle, analytics));
        // Checked apart because the description text leaves out the activation time.
        if (operation == "activate")
            Assert.Equal(Now, quest.ActivatedAt.Value);
    }

    // Target 10, counter 7 (state Active) unless stated: the family, the script's answer, then "counter state | events".
    public static TheoryData<string, int, int, string> Counters => new()
    {
        { "max", 7, 12, "10 CanCollect | action=completed" },
        { "sum", 7, 2, "9 Active |" },
        { "max", 7, 5, "7 Active |" },
        { "sum", 7, 3, "10 CanCollect | action=completed" },
        { "sum", 7, 9, "10 CanCollect | action=completed" },
        { "sum", 7, -4, "3 Active |" },
        { "max", 10, 0, "10 CanCollect | action=completed" },
        { "max", 14, 0, "10 CanCollect | action=completed" },
    };

    /// <summary>
    /// The family merges the stored counter with the answer and the result is capped at 10: sum
    /// turns 7 and 9 into 10, not 16, and max turns 7 and 5 into 7. A negative answer lowers a sum,
    /// so 7 and -4 give 3. A stored 14 is brought down to 10 and the quest becomes CanCollect
    /// without asking the script.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counters))]
    public void Progress_merges_the_script_answer_up_to_the_target(string family, int counter, int answer, string expected)
    {
        var description = Quest("q", target: 10, family: family == "max" ? MaxCounterFamily.Instance : SumCounterFamily.Instance);
        var quest = Player(description, ("state", 4), ("group_id", "daily-board"), ("counter/actual", counter));
        var analytics = Analytics();

        quest.UpdateProgress(default, analytics, new Progress(answer));

        // Only the action part of each event is kept, and Single demands exactly one such part per
        // event.
        var events = Funnel(analytics).Select(static e => e.Split(' ').Single(static p => p.StartsWith("action=", StringComparison.Ordinal)));
        // Without events the text would end in a space after the bar, so the end is trimmed to
        // match rows such as "9 Active |".
        Assert.Equal(expected, (quest.CounterValue + " " + quest.State + " | " + string.Join(" ", events)).TrimEnd());
        // At or past the target the script does not run at all.
        Assert.Equal(counter >= 10 ? 0 : 1, ((FuncScript<Progress, int>)description.CounterScript).Runs);
    }

    /// <summary>
    /// Any state but Active must ignore progress. The stored counter of 3 in states 6 and 8 would
    /// become 8 if the answer of 5 were added, so a wrong write would show.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(10)]
    public void Progress_of_a_quest_that_is_not_active_runs_nothing_and_writes_nothing(int state)
    {
        var description = Quest("q");
        var bundle = Bundle(Before(state));
        var quest = new Quest<BaseQuestDescription<Progress, World>, Progress, World>(EmptyContext(), description, bundle);
        var before = bundle.ToReadonly();

        quest.UpdateProgress(default, Analytics(), new Progress(5));

        Assert.Equal(before, bundle.ToReadonly());
        // The run count catches a script that is called and its answer thrown away, which the
        // attributes alone would not reveal.
        Assert.Equal(0, ((FuncScript<Progress, int>)description.CounterScript).Runs);
    }

    [Fact]
    public void A_failing_counter_script_writes_nothing()
    {
        // Built by hand because Quest has a fixed counter script and offers no parameter to
        // replace it.
        var description = new BaseQuestDescription<Progress, World>(
            new QuestId("q"), [], Quest("q").Reward, "daily", 0, SumCounterFamily.Instance, 10,
            new FuncScript<Progress, int>(static _ => throw new InvalidOperationException("script broke")),
            ConstantBoolScript<World>.True, ConstantBoolScript<World>.False, ConstantBoolScript<World>.False,
            disabled: false, Option<int>.None, ReadonlyBundle.Empty, weight: 0);
        var quest = Player(description, ("state", 4), ("group_id", "b"), ("counter/actual", 2));
        var analytics = Analytics();

        // Throws demands this exact exception type, so the script's error must come through
        // without being wrapped.
        Assert.Equal("script broke", Assert.Throws<InvalidOperationException>(() => quest.UpdateProgress(default, analytics, new Progress(1))).Message);

        // The counter is still 2 and the quest Active, so the same progress can be applied again
        // later without being counted twice.
        Assert.Equal((2, QuestState.Active), (quest.CounterValue, quest.State));
        Assert.Empty(analytics.RegisteredActions);
    }

    [Fact]
    public void A_quest_over_a_read_only_item_reads_its_state_and_refuses_writes()
    {
        // An empty read-only bundle also shows the defaults: each missing attribute reads as
        // Inactive, 0 or an empty option, not as an error.
        var quest = new Quest<BaseQuestDescription<Progress, World>, Progress, World>(
            EmptyContext(), Quest("q"), new BundleUnion(ReadonlyBundle.Empty));

        Assert.Equal((QuestState.Inactive, 0, 0, 0), (quest.State, quest.CounterValue, quest.ActivationCount, quest.CompletionCount));
        Assert.True(quest.GroupId.IsEmpty && quest.ActivatedAt.IsEmpty);
        // Activation from Inactive is a valid transition, so the refusal comes from the bundle and
        // not from the state rules.
        Assert.Equal("Can't mutate readonly bundle.", Assert.Throws<VeltrixException>(() => quest.Activate(Analytics(), Now, Board)).Message);
    }

    /// <summary>
    /// State 0 yields no attributes at all, and state 2 yields only the state itself, so neither
    /// has a group, counter or activation behind it. That is why completing from them shows "-" for
    /// the activations.
    /// </summary>
    private static (string Key, BundleValue Value)[] Before(int state)
    {
        var attributes = new List<(string Key, BundleValue Value)>();
        if (state != 0)
            attributes.Add(("state", state));
        // Assigned states hold a group, a counter and one activation; Completed has been through one of each.
        if (state is 4 or 6 or 8)
            attributes.AddRange([("group_id", "daily-board"), ("counter/actual", 3), ("activation_count", 1)]);
        if (state == 10)
            attributes.AddRange([("activation_count", 1), ("completed_count", 1)]);
        return [.. attributes];
    }

    /// <summary>
    /// Group, counts and counter are read from the bundle and not from the quest, so a removed
    /// attribute shows as "-" where the quest would answer 0. Trimming drops the space left after
    /// the bar when no event was tracked.
    /// </summary>
    private static string Describe(
        Quest<BaseQuestDescription<Progress, World>, Progress, World> quest,
        BundleUnion bundle,
        global::Veltrix.Domain.Analytics.AnalyticsImplementation analytics) =>
        (quest.State + " " + Attr(bundle, "group_id") + " " + Attr(bundle, "activation_count") + " " + Attr(bundle, "completed_count")
            + " " + Attr(bundle, "counter/actual") + " | " + string.Join(" ; ", Funnel(analytics))).TrimEnd();
}
