/*
 * Covers the small rules that quest descriptions rest on: how counters merge, which state numbers
 * are known, how ids and keys are normalised, and that copying a description loses nothing. The
 * first three are plain input and output checks. The copy test builds one description with
 * distinctive values, copies it through the copy constructor and compares the two member by
 * member.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Lua;
using Veltrix.Receipts.Quests;

namespace Backend.Tests.Veltrix.Receipts.Quests;

public class QuestDescriptionTests
{
    /// <summary>
    /// The sum is unchecked: int.MaxValue plus 1 wraps to int.MinValue and raises no exception. The
    /// negative row shows that max keeps -5 over -7 and does not fall back to zero.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MinValue, int.MaxValue)]
    [InlineData(-5, -7, -12, -5)]
    [InlineData(3, 4, 7, 4)]
    public void Sum_wraps_and_max_keeps_the_larger(int current, int evaluated, int sum, int max)
    {
        Assert.Equal(sum, SumCounterFamily.Instance.Merge(current, evaluated));
        Assert.Equal(max, MaxCounterFamily.Instance.Merge(current, evaluated));
    }

    /// <summary>
    /// Being even is not enough: 0 and 12 lie just outside the known range of 2 to 10, and the odd
    /// numbers inside it are refused.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(6, true)]
    [InlineData(8, true)]
    [InlineData(10, true)]
    [InlineData(12, false)]
    public void Only_the_five_even_states_are_known(int state, bool known) => Assert.Equal(known, QuestStates.IsKnown(state));

    /// <summary>
    /// Ids get their lower case on construction, so equality and lookups don't depend on how a
    /// caller wrote them. Whitespace counts as blank and throws.
    /// </summary>
    [Fact]
    public void Ids_are_lower_cased_and_never_blank_and_keys_written_with_capitals_match_in_lower_case()
    {
        Assert.Equal("daily-win", new QuestId("Daily-WIN").Value);
        Assert.Equal(new QuestId("daily-win"), new QuestId("Daily-WIN"));
        Assert.ThrowsAny<ArgumentException>(() => new QuestGroupId("  "));
        Assert.Equal("completionlimit", QuestConstants.Catalog.Quest.CompletionLimit.Value);
        Assert.Equal((BundlePath)"generation/keepactive", QuestConstants.Catalog.Group.GenerationKeepActive);
    }

    [Fact]
    public void A_copied_description_answers_every_member_alike()
    {
        var reward = SampleBackendCatalog.Load().FindLootBox(LootBoxId.ValueOf("weekly-heavy-hitter")).Value;
        // The values are picked to stand out, such as disabled true, weight 9 and a completion
        // limit of 2, so a member that the copy constructor left at its default would show up.
        var original = new BaseQuestDescription<TestQuestCounterContext, TestQuestLifecycleContext>(
            new QuestId("weekly-heavy-hitter"),
            reward.Tags,
            reward,
            "weekly",
            5,
            MaxCounterFamily.Instance,
            5000,
            LuaScript<TestQuestCounterContext, int>.Create("c.DamageDealt", "c"),
            ConstantBoolScript<TestQuestLifecycleContext>.True,
            ConstantBoolScript<TestQuestLifecycleContext>.False,
            LuaScript<TestQuestLifecycleContext, bool>.Create("c.IsNewPlayer", "c"),
            disabled: true,
            Option.Some(2),
            BaseQuestDescriptionParser.GetQuestAttributes(reward),
            weight: 9);

        var copy = new BaseQuestDescription<TestQuestCounterContext, TestQuestLifecycleContext>(original);

        // Lists the members in a fixed order for both objects, so the arrays compare position by
        // position. A member added to the description is not checked until it is added here as
        // well.
        object[] Members(IQuestDescription<TestQuestCounterContext, TestQuestLifecycleContext> d) =>
        [
            d.Id, d.Tags, d.Reward, d.AnalyticsQuestType, d.Priority, d.Weight, d.CounterFamily, d.CounterTargetValue,
            d.CounterScript, d.ActivateScript, d.CompleteScript, d.InvalidateScript, d.Disabled, d.CompletionLimit, d.CustomAttributes,
        ];
        Assert.Equal(Members(original), Members(copy));
    }
}
