/*
 * Checks that the sample's quests parse, that their Lua scripts run, and that what they count
 * agrees with the text a player sees. Parsing and collecting use shared script contexts over an
 * empty player. Counting instead builds a new player for each outcome, fills its context with one
 * finished battle and runs the quest's counter script on it. The Texts table drives that theory,
 * and a separate test compares the table with the catalog so that no enabled quest is left out.
 * Quest titles come from the English language file, found by walking up from the test's folder to
 * the repository root.
 */
using System.Text.Json;
using TestSupport;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.BattleEventLog;
using Vantor.Meta.Model;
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
        // Lazy runs this once, on first use, and both contexts come from the same player. If it
        // throws, Lazy keeps the exception and rethrows it on each later access, so one bad
        // catalog fails the other tests that use the contexts too.
        var player = MetaPlayers.ReadOnly(SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load()), "x");
        return (player.Quests.QuestsCounterContext, player.Quests.QuestsLifecycleContext);
    });

    private static QuestCounterScriptContext Counter => Contexts.Value.Counter;

    private static QuestLifecycleScriptContext Lifecycle => Contexts.Value.Lifecycle;

    [Fact]
    public void Every_sample_quest_parses_with_its_scripts_test_run()
    {
        // In the catalog a quest is a loot box carrying the quest tag, so the quests are filtered
        // out of the loot boxes.
        var quests = SampleBackendCatalog.Load().LootBoxes.Where(static box => box.HasTag(QuestConstants.Catalog.Quest.Tag)).ToList();
        // One Lua session serves the parsing and all the script runs below, and must stay open
        // until the last Execute.
        using var session = LuaScriptSession.Get();

        // ToList makes the parsing happen once, although the results are walked twice below.
        var parsed = quests.Select(box => BaseQuestDescriptionParser.ParseQuestDescription(
            box,
            "c",
            Option.Some(Counter),
            session,
            "c",
            Option.Some(Lifecycle))).ToList();

        // The message is built for quests that pass as well, so Errors is read only after IsFail
        // has been checked. Value in the next statement relies on this assertion having held.
        Assert.All(parsed, p => Assert.True(p.IsSuccess, string.Join("; ", p.IsFail ? p.Errors.Select(static e => e.Location + " " + e.ErrorMessage) : [])));
        var descriptions = parsed.Select(static p => p.Value).ToList();
        // With no battle behind the empty player each counter starts at 0. The ids follow the
        // order of the loot boxes in the catalog, and the triples below rely on that same order.
        Assert.Equal(
            [("daily-first-battle", 0), ("daily-win-three", 0), ("daily-play-five", 0), ("weekly-heavy-hitter", 0), ("fair-token-hoard", 0), ("newcomer-first-steps", 0), ("retired-streak", 0), ("season-play-two", 0), ("weekly-play-ten", 0)],
            descriptions.Select(d => (d.Id.Value, d.CounterScript.Execute(session, Counter))));
        // Each triple is activate, complete, invalidate. Three quests stand out: daily-play-five
        // (third) doesn't activate for an empty player, weekly-heavy-hitter (fourth) is
        // invalidated, and retired-streak (seventh) both activates and completes at once.
        Assert.Equal(
            [(true, false, false), (true, false, false), (false, false, false), (false, false, true), (true, false, false), (true, false, false), (true, true, false), (true, false, false), (true, false, false)],
            descriptions.Select(d => (
                d.ActivateScript.Execute(session, Lifecycle),
                d.CompleteScript.Execute(session, Lifecycle),
                d.InvalidateScript.Execute(session, Lifecycle))));
        // From here on the test guards the variety of the sample: it must keep at least one
        // disabled quest, one that counts by maximum, one with a completion limit, one with a
        // constant activation script and one whose counter script spans several lines. Removing
        // the last quest of a kind fails here.
        Assert.Contains(descriptions, static d => d.Disabled);
        Assert.Contains(descriptions, static d => d.CounterFamily is MaxCounterFamily);
        Assert.Contains(descriptions, static d => d.CompletionLimit.IsExists);
        Assert.Contains(descriptions, static d => d.ActivateScript is ConstantBoolScript<QuestLifecycleScriptContext>);
        Assert.Contains(descriptions, static d => d.CounterScript.RawScript.Contains('\n', StringComparison.Ordinal));
    }

    public static TheoryData<string, string, int, int, int> Texts => new()
    {
        // Quest, its text as the quest list shows it, and what one won, drawn and lost battle adds to it.
        { "daily-first-battle", "Play a battle", 1, 1, 1 },
        { "daily-win-three", "Win 3 battles", 1, 0, 0 },
        { "daily-play-five", "Play 5 battles", 1, 1, 1 },
        { "newcomer-first-steps", "Finish the tutorial", 1, 1, 1 },
        { "season-play-two", "Play 2 battles", 1, 1, 1 },
        { "weekly-play-ten", "Play 10 battles", 1, 1, 1 },
        { "weekly-heavy-hitter", "Deal 5000 damage in a battle", Dealt, Dealt, Dealt },
        // Tokens come from the fair's crates, never from a battle.
        { "fair-token-hoard", "Collect 100 Fair tokens", 0, 0, 0 },
    };

    // The damage the player deals in each battle of the table.
    private const int Dealt = 42;

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_sample_quest_counts_one_battle_of_each_outcome_as_its_text_says(string id, string text, int win, int draw, int loss)
    {
        var catalog = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());
        var quest = catalog.Quests.Collection!.Quests[id];

        Assert.Equal(text, Text(quest));
        // Each Count call builds its own player and session, so the three outcomes don't add up.
        Assert.Equal((win, draw, loss), (Count(catalog, quest, Outcome.Win), Count(catalog, quest, Outcome.Draw), Count(catalog, quest, Outcome.Loss)));
    }

    [Fact]
    public void The_text_table_holds_every_sample_quest_a_board_can_offer()
    {
        var quests = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load()).Quests.Collection!.Quests.Values;

        // Both sides are sorted because the table isn't in catalog order. A new enabled quest
        // fails until it has a row, and so does a row for a disabled or removed quest.
        Assert.Equal(
            quests.Where(static q => !q.Disabled).Select(static q => q.Id.Value).Order(StringComparer.Ordinal),
            Texts.Select(static row => (string)row[0]).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Count turns each outcome into the winner flags of both players and the winning team.
    /// </summary>
    private enum Outcome
    {
        Win,
        Draw,
        Loss,
    }

    // The counter after one battle of a fresh quest, as the quest engine merges and caps it.
    private static int Count(ISatchelServerCatalog catalog, QuestDescription quest, Outcome outcome)
    {
        // The id "me" has to be the same here, in the statistics, in SetGameContext and as the key
        // of PlayerEvents, as it ties the battle's data to this player.
        var player = MetaPlayers.ReadOnly(catalog, "me");
        var context = player.Quests.QuestsCounterContext;
        // A draw is a game every player won, as the duel points read it.
        var me = new SatchelPlayerStatistics { PlayerId = "me", IsWinner = outcome != Outcome.Loss };
        // The bot wins on anything but a player's win, so a draw marks both as winners and has -1
        // as its winning team. On a loss the winning team is 1, the bot's.
        var other = new SatchelPlayerStatistics { PlayerId = "bot", IsWinner = outcome != Outcome.Win, Team = 1 };
        // The battle must be set before the script runs, since the script reads it from this
        // context. The damage is split into two events of 30 and 12, so a script has to sum them
        // to reach 42.
        context.SetGameContext("game-1", "me", new SatchelGameStatistics
        {
            BattleModeId = "satchel-duel",
            SatchelPlayers = [me, other],
            WinningTeam = outcome switch { Outcome.Win => 0, Outcome.Loss => 1, _ => -1 },
            PlayerEvents = new Dictionary<string, BattleEventsStorageDto>(StringComparer.Ordinal)
            {
                ["me"] = new([new BattleEventStorage.DamageEventStorageItem(1) { Amount = Dealt - 12 }, new BattleEventStorage.DamageEventStorageItem(2) { Amount = 12 }], [], [], [], [], []),
            },
        }, me);
        using var session = LuaScriptSession.Get();
        // A fresh quest has counted 0, so the script's result is merged into 0 and then capped at
        // the target. The 42 damage stays below a target of 5000 and comes out as 42, while a
        // target of 1 can give at most 1.
        return Math.Min(quest.CounterTargetValue, quest.CounterFamily.Merge(0, quest.CounterScript.Execute(session, context)));
    }

    // The quest list's goal: its type's title with the target and the name of its thing put in, a goal of one in its own words where the table has them.
    private static string Text(QuestDescription quest)
    {
        // The dictionary is case-sensitive and the keys are built in lower case, so the type is
        // lowered first, independent of the machine's culture.
        var key = "loc_quest_" + quest.QuestType.ToLowerInvariant() + "_title";
        var texts = Language.Value;
        var title = quest.CounterTargetValue == 1 && texts.TryGetValue(key + "_one", out var one) ? one : texts[key];
        var id = quest.ContentId.ToLowerInvariant();
        // A currency's name is preferred over an item's: for fair-token, loc_currency_fair-token
        // is tried first, then loc_item_name_fair-token. If neither is there, the indexer throws,
        // so a missing translation fails the test. A quest without content gets an empty name.
        var thing = id.Length == 0 ? string.Empty
            : texts.TryGetValue("loc_currency_" + id, out var currency) ? currency
            : texts["loc_item_name_" + id];
        // The target is argument 0 and the thing's name argument 1. A title that doesn't mention
        // the second simply ignores it.
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, title, quest.CounterTargetValue, thing);
    }

    private static readonly Lazy<Dictionary<string, string>> Language = new(static () =>
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder until a folder holds the solution file. Above the
        // drive's root Parent is null, which ends the loop and makes the next statement throw.
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
            folder = folder.Parent;
        var languages = Path.Combine(folder?.FullName ?? throw new DirectoryNotFoundException("No repository above " + AppContext.BaseDirectory), "content", "StreamingAssets", "languages");
        // Exactly one file may start with enUS, as Single throws on none or several.
        var file = Directory.GetFiles(languages, "enUS*").Single();
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
    });

    [Fact]
    public void The_sample_quests_and_groups_collect_into_one_checked_collection()
    {
        var catalog = SampleBackendCatalog.Load();

        // The two lambdas hand groups and quests back unchanged, so the collection holds the base
        // description types.
        var collected = QuestDescriptionsCollection.CollectFrom<BaseQuestGroupDescription, BaseQuestDescription<QuestCounterScriptContext, QuestLifecycleScriptContext>, QuestCounterScriptContext, QuestLifecycleScriptContext>(
            catalog,
            static group => group,
            static quest => quest,
            Option.Some(Counter),
            Option.Some(Lifecycle));

        Assert.True(collected.IsSuccess, string.Join("; ", collected.IsFail ? collected.Errors.Select(static e => e.Location + " " + e.PropertyName + ": " + e.ErrorMessage) : []));
        // Keyed by id for the checks below. A duplicate group id would throw.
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
        // Ties the two halves of the collection together: the fair's filter has to accept the
        // fair's own quest.
        Assert.True(fair.QuestsFilter.IsInPool(collected.Value.Quests["fair-token-hoard"]));
        Assert.Equal(TimeSpan.FromSeconds(10), catalog.Settings.GetOptional("quests_update_cooldown").Value.AsTimeSpan());
    }
}
