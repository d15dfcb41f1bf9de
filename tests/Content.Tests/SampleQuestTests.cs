using TestSupport;
using Vantor.Content;
using Vantor.Meta.Model.Quests;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Lua;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Receipts.Quests;
using Veltrix.Receipts.Quests.Group;

namespace Content.Tests;

public class SampleQuestTests
{
    // The game's own contexts over an empty read-only player, as the catalog's checks run the scripts.
    private static readonly Lazy<(QuestCounterScriptContext Counter, QuestLifecycleScriptContext Lifecycle)> Contexts = new(static () =>
    {
        var player = MetaPlayers.ReadOnly(SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load()), "x");
        return (player.Quests.QuestsCounterContext, player.Quests.QuestsLifecycleContext);
    });

    private static QuestCounterScriptContext Counter => Contexts.Value.Counter;

    private static QuestLifecycleScriptContext Lifecycle => Contexts.Value.Lifecycle;

    [Fact]
    public void Every_sample_quest_parses_with_its_scripts_test_run()
    {
        var quests = SampleBackendCatalog.Load().LootBoxes.Where(static box => box.HasTag(QuestConstants.Catalog.Quest.Tag)).ToList();
        using var session = LuaScriptSession.Get();

        var parsed = quests.Select(box => BaseQuestDescriptionParser.ParseQuestDescription(
            box,
            "c",
            Option.Some(Counter),
            session,
            "c",
            Option.Some(Lifecycle))).ToList();

        Assert.All(parsed, p => Assert.True(p.IsSuccess, string.Join("; ", p.IsFail ? p.Errors.Select(static e => e.Location + " " + e.ErrorMessage) : [])));
        var descriptions = parsed.Select(static p => p.Value).ToList();
        Assert.Equal(
            [("daily-first-battle", 0), ("daily-win-three", 0), ("daily-play-five", 0), ("weekly-heavy-hitter", 0), ("fair-token-hoard", 0), ("newcomer-first-steps", 0), ("retired-streak", 0), ("season-play-two", 0), ("weekly-play-ten", 0)],
            descriptions.Select(d => (d.Id.Value, d.CounterScript.Execute(session, Counter))));
        Assert.Equal(
            [(true, false, false), (true, false, false), (false, false, false), (false, false, true), (true, false, false), (true, false, false), (true, true, false), (true, false, false), (true, false, false)],
            descriptions.Select(d => (
                d.ActivateScript.Execute(session, Lifecycle),
                d.CompleteScript.Execute(session, Lifecycle),
                d.InvalidateScript.Execute(session, Lifecycle))));
        Assert.Contains(descriptions, static d => d.Disabled);
        Assert.Contains(descriptions, static d => d.CounterFamily is MaxCounterFamily);
        Assert.Contains(descriptions, static d => d.CompletionLimit.IsExists);
        Assert.Contains(descriptions, static d => d.ActivateScript is ConstantBoolScript<QuestLifecycleScriptContext>);
        Assert.Contains(descriptions, static d => d.CounterScript.RawScript.Contains('\n', StringComparison.Ordinal));
    }

    [Fact]
    public void The_sample_quests_and_groups_collect_into_one_checked_collection()
    {
        var catalog = SampleBackendCatalog.Load();

        var collected = QuestDescriptionsCollection.CollectFrom<BaseQuestGroupDescription, BaseQuestDescription<QuestCounterScriptContext, QuestLifecycleScriptContext>, QuestCounterScriptContext, QuestLifecycleScriptContext>(
            catalog,
            static group => group,
            static quest => quest,
            Option.Some(Counter),
            Option.Some(Lifecycle));

        Assert.True(collected.IsSuccess, string.Join("; ", collected.IsFail ? collected.Errors.Select(static e => e.Location + " " + e.PropertyName + ": " + e.ErrorMessage) : []));
        var groups = collected.Value.Groups.ToDictionary(static g => g.Id.Value, StringComparer.Ordinal);
        Assert.Equal(["daily-board", "weekly-board", "harvest-fair-quests", "season-1-quests"], groups.Keys);
        var daily = groups["daily-board"];
        Assert.IsType<CronGroupGenerationSchedule>(daily.Schedule);
        Assert.Equal((3, QuestSelectionType.Priority, true), (daily.Capacity, daily.SelectBy, daily.GenerationBehavior.KeepActiveQuests));
        var weekly = groups["weekly-board"];
        Assert.IsType<PeriodGroupGenerationSchedule>(weekly.Schedule);
        Assert.Equal((QuestSelectionType.Weight, true, false), (weekly.SelectBy, weekly.GenerationBehavior.TryToFill, weekly.GenerationBehavior.KeepActiveQuests));
        var fair = groups["harvest-fair-quests"];
        var window = Assert.IsType<DateLimitedGenerationSchedule>(fair.Schedule);
        Assert.True(window.CompleteQuestsAfterEnd);
        Assert.Equal(new DateTime(2026, 10, 15, 10, 0, 0), window.Period.End);
        Assert.Equal(1, fair.MaxGenerations.Value);
        Assert.True(fair.QuestsFilter.IsInPool(collected.Value.Quests["fair-token-hoard"]));
        Assert.Equal(TimeSpan.FromSeconds(10), catalog.Settings.GetOptional("quests_update_cooldown").Value.AsTimeSpan());
    }
}
