using Vantor.Content;
using Veltrix.Common;
using Veltrix.Lua;
using Veltrix.Receipts.Quests;

namespace Content.Tests;

public class SampleQuestTests
{
    [Fact]
    public void Every_sample_quest_parses_with_its_scripts_test_run()
    {
        var quests = SampleBackendCatalog.Load().LootBoxes.Where(static box => box.HasTag(QuestConstants.Catalog.Quest.Tag)).ToList();
        using var session = LuaScriptSession.Get();

        var parsed = quests.Select(box => BaseQuestDescriptionParser.ParseQuestDescription(
            box,
            "c",
            Option.Some(SampleQuestContexts.Counter),
            session,
            "c",
            Option.Some(SampleQuestContexts.Lifecycle))).ToList();

        Assert.All(parsed, p => Assert.True(p.IsSuccess, string.Join("; ", p.IsFail ? p.Errors.Select(static e => e.Location + " " + e.ErrorMessage) : [])));
        var descriptions = parsed.Select(static p => p.Value).ToList();
        Assert.Equal(
            [("daily-win-three", 3), ("daily-play-five", 4), ("weekly-heavy-hitter", 4200), ("fair-token-hoard", 20), ("newcomer-first-steps", 3), ("retired-streak", 3)],
            descriptions.Select(d => (d.Id.Value, d.CounterScript.Execute(session, SampleQuestContexts.Counter))));
        Assert.Equal(
            [(true, false, false), (true, false, false), (true, false, false), (false, false, true), (false, false, false), (true, true, false)],
            descriptions.Select(d => (
                d.ActivateScript.Execute(session, SampleQuestContexts.Lifecycle),
                d.CompleteScript.Execute(session, SampleQuestContexts.Lifecycle),
                d.InvalidateScript.Execute(session, SampleQuestContexts.Lifecycle))));
        Assert.Contains(descriptions, static d => d.Disabled);
        Assert.Contains(descriptions, static d => d.CounterFamily is MaxCounterFamily);
        Assert.Contains(descriptions, static d => d.CompletionLimit.IsExists);
        Assert.Contains(descriptions, static d => d.ActivateScript is ConstantBoolScript<SampleQuestLifecycleContext>);
        Assert.Contains(descriptions, static d => d.CounterScript.RawScript.Contains('\n', StringComparison.Ordinal));
    }
}
