/*
 * Checks how sign-ins and saved battles generate quest groups, move quest counters and lead to
 * paid-out quests. Each test builds its own CommandRig, signs the player in at FairDay (the
 * refusal test skips this), then sends battles made by Battle at later times and reads the quests
 * back. Describe flattens quests and groups into one string, so a whole state can be compared with
 * an expected text or with the state replayed from the transactions.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Execution;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Analytics;
using Veltrix.Infrastructure.Events;
using Veltrix.Infrastructure.Session;
using Veltrix.Lua;
using Veltrix.Receipts.Quests;
using Veltrix.Sandbox;
using Player = Vantor.Meta.Model.SatchelModel.Player;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;

namespace Gateway.Tests.Commands;

/// <summary>Saved battles and sign-ins driving the sample quests through the peer's command engine in process.</summary>
public sealed class QuestCommandTests
{
    // Inside the harvest fair's window, so every sample group takes part.
    private static readonly DateTime FairDay = new(2026, 10, 2, 9, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Battles_and_sign_ins_drive_the_sample_quests_and_their_transactions_replay_to_the_same_quests()
    {
        var rig = new CommandRig();

        // This sign-in generates the groups, so it has to come before the battles, which count on
        // the quests it makes active.
        rig.Run(new ActualizePlayerCommand(), FairDay);
        // Before the bar each quest reads id:state:counter:group, and after it each group reads
        // id:time:count. The six quests that belong to a group are Active; the three without one
        // show "-" and are Inactive or Completed.
        Assert.Equal(
            "daily-first-battle:Active:0:daily-board daily-play-five:Inactive:0:- daily-win-three:Active:0:daily-board fair-token-hoard:Active:0:harvest-fair-quests newcomer-first-steps:Active:0:daily-board retired-streak:Inactive:0:- season-play-two:Active:0:season-1-quests weekly-heavy-hitter:Completed:0:- weekly-play-ten:Active:0:weekly-board | daily-board:2026-10-02 09:00:1 weekly-board:2026-10-02 09:00:1 harvest-fair-quests:2026-10-02 09:00:1 season-1-quests:2026-10-02 09:00:1",
            Describe(rig.PeerPlayer()));

        rig.Run(Battle(won: true), FairDay.AddMinutes(5));
        rig.Run(Battle(won: false), FairDay.AddMinutes(9));
        // Inside the cooldown: the groups stay as they are.
        rig.Run(new ActualizePlayerCommand(), FairDay.AddMinutes(9).AddSeconds(3));
        rig.Run(Battle(won: true, mode: "satchel-duel"), FairDay.AddMinutes(12));

        // Three battles are saved by now, two of them won. newcomer-first-steps and
        // season-play-two became collectable at 2 and stay there after the third battle, just as
        // daily-first-battle stays at 1, while weekly-play-ten goes on to 3.
        var peer = Describe(rig.PeerPlayer());
        // Each won battle counts one toward the three wins; every battle counts one for the newcomer's quest, and the
        // first one completes the first-battle quest; the weekly board's ten battles count all three.
        Assert.Equal(
            "daily-first-battle:CanCollect:1:daily-board daily-play-five:Inactive:0:- daily-win-three:Active:2:daily-board fair-token-hoard:Active:0:harvest-fair-quests newcomer-first-steps:CanCollect:2:daily-board retired-streak:Inactive:0:- season-play-two:CanCollect:2:season-1-quests weekly-heavy-hitter:Completed:0:- weekly-play-ten:Active:3:weekly-board | daily-board:2026-10-02 09:00:1 weekly-board:2026-10-02 09:00:1 harvest-fair-quests:2026-10-02 09:00:1 season-1-quests:2026-10-02 09:00:1",
            peer);
        Assert.Equal(peer, Describe(rig.ReplayedPlayer()));
        Assert.Contains(rig.Analytics.Actions.OfType<TrackAnalyticsEventAction>(), static a => a.EventName == "quest_funnel");
    }

    [Fact]
    public void The_next_day_the_daily_board_generates_again_and_keeps_its_collectable_quest()
    {
        var rig = new CommandRig();
        rig.Run(new ActualizePlayerCommand(), FairDay);
        // Three wins bring daily-win-three to 3, so it is collectable before the day changes.
        for (var minute = 1; minute <= 3; minute++)
            rig.Run(Battle(won: true), FairDay.AddMinutes(minute));

        // Comes exactly 24 hours after the first sign-in. Its time becomes the daily board's
        // GeneratedAt, and the board's count goes from 1 to 2.
        rig.Run(new ActualizePlayerCommand(), FairDay.AddDays(1));

        var quests = rig.PeerPlayer().Quests.Collection;
        var daily = quests.Groups.Single(static g => g.Id.Value == "daily-board");
        Assert.Equal((FairDay.AddDays(1), 2), (daily.GeneratedAt.Value, daily.GeneratedCount));
        // The fair refreshes daily inside its window, but its limit keeps it to the one generation.
        var fair = quests.Groups.Single(static g => g.Id.Value == "harvest-fair-quests");
        Assert.Equal((FairDay, 1), (fair.GeneratedAt.Value, fair.GeneratedCount));
        Assert.Equal((QuestState.CanCollect, 3), (quests.GetQuest(new QuestId("daily-win-three")).State, quests.GetQuest(new QuestId("daily-win-three")).CounterValue));
        // Replays five transactions, two sign-ins and three battles, so the regeneration has to
        // come through the events as well.
        Assert.Equal(Describe(rig.PeerPlayer()), Describe(rig.ReplayedPlayer()));
    }

    [Theory]
    [InlineData("L", QuestState.Active, 0)]
    [InlineData("W", QuestState.Active, 1)]
    [InlineData("WLW", QuestState.Active, 2)]
    [InlineData("WWW", QuestState.CanCollect, 3)]
    public void The_win_quest_counts_only_a_won_battle_while_the_battle_quest_counts_any(string battles, QuestState state, int counter)
    {
        var rig = new CommandRig();
        rig.Run(new ActualizePlayerCommand(), FairDay);

        // Battles follow the string a minute apart: "WLW" is a win at 9:05, a loss at 9:06 and a
        // win at 9:07, which leaves the win quest at 2.
        for (var i = 0; i < battles.Length; i++)
            rig.Run(Battle(battles[i] == 'W'), FairDay.AddMinutes(5 + i));

        var quests = rig.PeerPlayer().Quests.Collection;
        var win = quests.GetQuest(new QuestId("daily-win-three"));
        Assert.Equal((state, counter), (win.State, win.CounterValue));
        // Holds for each row: the single loss of "L" counts, and the three battles of "WWW" still
        // leave 1, because the quest stops counting once it is collectable.
        Assert.Equal(1, quests.GetQuest(new QuestId("daily-first-battle")).CounterValue);
    }

    public static TheoryData<string, string[]> Collected => new()
    {
        // Quest, the points its collection pays ("currency=amount"), besides its reward.
        { "daily-win-three", ["daily_quest_point=20"] },
        { "newcomer-first-steps", ["daily_quest_point=10"] },
        { "season-play-two", ["season_quest_point=10", "battle_season_points=20"] },
    };

    [Theory]
    [MemberData(nameof(Collected))]
    public void A_collected_quest_pays_the_points_of_its_track(string quest, string[] points)
    {
        var rig = new CommandRig();
        rig.Run(new ActualizePlayerCommand(), FairDay);
        rig.Run(Battle(won: true), FairDay.AddMinutes(5));
        rig.Run(Battle(won: true), FairDay.AddMinutes(10));
        // The third win is there for daily-win-three, which becomes collectable at 3; the other
        // two quests of the data already are after two battles.
        rig.Run(Battle(won: true), FairDay.AddMinutes(12));
        // Taken after the battles, so that anything they pay stays out of the difference below.
        var before = rig.PeerPlayer();

        rig.Run(new Vantor.Meta.Model.Commands.Quests.CollectQuestCommand { QuestId = quest }, FairDay.AddMinutes(15));

        var after = rig.PeerPlayer();
        // Rebuilds each expected text from the wallets: "season_quest_point=10" is cut to its
        // currency, and the amount gained by collecting is put back behind it. A wrong payment
        // then shows up as a differing text. Currencies missing from the row aren't compared.
        Assert.Equal(points, points.Select(p => p[..p.IndexOf('=', StringComparison.Ordinal)])
            .Select(c => c + "=" + (Amount(after, c) - Amount(before, c))));
    }

    private static int Amount(Player player, string currency) => player.Wallet.GetCurrencyAmount(Veltrix.Domain.Model.Currency.ValueOf(currency));

    [Fact]
    public void A_battle_in_a_mode_the_catalog_lacks_is_refused_and_changes_nothing()
    {
        var rig = new CommandRig();

        // Run adds a transaction after the engine returns, so a throw leaves the list empty.
        // ThrowsAny accepts any exception type, and the message check below ties the failure to
        // the missing mode.
        var error = Assert.ThrowsAny<Exception>(() => rig.Run(Battle(won: true, mode: "no-such-mode"), FairDay));

        Assert.Contains("no battle mode no-such-mode", error.Message, StringComparison.Ordinal);
        Assert.Empty(rig.Transactions);
    }

    // A local battle of the rig's player against one opponent, saved as a game of its own.
    private static GameResultCommand Battle(bool won, string mode = "satchel-duel") => new(
        Guid.NewGuid().ToString("N"),
        new Vantor.Meta.Model.SatchelGameStatistics
        {
            SatchelPlayers =
            [
                new Vantor.Foundation.SatchelPlayerStatistics { PlayerId = CommandRig.Player.Value, PlayerName = "Me", IsWinner = won, CharacterBlueprint = -1 },
                new Vantor.Foundation.SatchelPlayerStatistics { PlayerId = "bot", PlayerName = "Bot", IsWinner = !won, CharacterBlueprint = -1, Team = 1 },
            ],
            BattleModeId = mode,
            WinningTeam = won ? 0 : 1,
        });

    private static string Describe(Player player)
    {
        // Quests are sorted by id, so their order in the collection can't change the text. Groups
        // keep the collection's order, so a replay has to match that too. A quest without a group
        // and a group without a generation time show "-".
        var quests = player.Quests.Collection;
        return string.Join(" ", quests.Quests.OrderBy(static q => q.Id.Value, StringComparer.Ordinal).Select(static q => q.Id.Value + ":" + q.State + ":" + q.CounterValue + ":" + (q.GroupId.TryGetValue(out var g) ? g.Value : "-")))
            + " | "
            + string.Join(" ", quests.Groups.Select(static g => g.Id.Value + ":" + (g.GeneratedAt.TryGetValue(out var at) ? at.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) : "-") + ":" + g.GeneratedCount));
    }
}
