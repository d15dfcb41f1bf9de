/*
 * Drives a two-player battle past its end and checks what follows: accepting or refusing a
 * rematch, and leaving the battle. xUnit builds a new instance for each test, so the battle is
 * created, connected and run for three ticks before the test body starts. Finish then puts the end
 * components straight onto the battle entity, and the next steps let the server react to them.
 * Inputs and disconnects have to be set before the step that should see them.
 */
using Lattix;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public sealed class RematchTests : IDisposable
{
    /// <summary>
    /// The ten-second countdown is 200 ticks at 0.05 s a tick, which is where the bot test's range
    /// of 0 to 199 comes from.
    /// </summary>
    private readonly DefinitionCatalog _catalog = TestCatalog.Create(c =>
        c.PlayAgain = new PlayAgainDefinition { Default = new PlayAgainConfig(1, TimeSpan.FromSeconds(10)) });

    private readonly HeadlessDriver _driver;

    public RematchTests()
    {
        _driver = Create(_catalog);
        var tickets = Seat(_driver, Player(_catalog, "ann"), Player(_catalog, "bob"));
        _driver.Connect(tickets[0]);
        _driver.Connect(tickets[1]);
        _driver.Run(3);
    }

    private World World => _driver.World;

    private Entity Battle => _driver.State.BattleEntity;

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void An_accepting_player_alone_in_its_team_is_requested_once_with_a_ticket()
    {
        Finish();
        _driver.SetInput(1, new InputSample { PlayAgainAccepted = true });
        _driver.Step();

        Assert.True(Get<PlayAgainPlayerState>(World, PlayerOf(World, 1)).Accepted);
        // Silence differs from a refusal: a connected player who has not answered has no state
        // component, while a refusing one has it with Accepted false.
        Assert.False(World.HasComponent<PlayAgainPlayerState>(PlayerOf(World, 2)));
        var squad = Assert.Single(Keys<PlayAgainSquad>(World));
        Assert.Equal((0, _driver.Tick), (Get<PlayAgainSquad>(World, squad).Team.Value, (int)(ushort)Get<PlayAgainSquad>(World, squad).CreationTick));

        var answer = Assert.Single(_driver.AnsweredRequests);
        Assert.Equal(["meta-ann"], answer.Members);
        Assert.Equal(answer.Ticket, StringBuffer.GetString<PlayAgainTicket>(World, squad));
        Assert.Empty(_driver.State.GetPlayAgainRequests());

        // A later acceptance of the same team makes no second squad.
        _driver.Run(5);
        Assert.Single(Keys<PlayAgainSquad>(World));
    }

    [Fact]
    public void A_disconnected_undecided_player_refuses_in_the_next_post_combat_tick()
    {
        Finish();
        _driver.Disconnect(2);
        _driver.Step();
        Assert.False(Get<PlayAgainPlayerState>(World, PlayerOf(World, 2)).Accepted);
        Assert.Empty(Keys<PlayAgainSquad>(World));
    }

    [Fact]
    public void A_bot_refuses_at_a_random_tick_within_the_countdown()
    {
        var bot = _driver.State.AddSatchelBot(SatchelBotPresetBlueprint.Invalid, default, "rook", 0);
        Finish();
        _driver.Step();
        var at = (ushort)Get<PlayAgainAgentRejectionTick>(World, bot).Tick;
        Assert.InRange(at - _driver.Tick, 0, 199);
        _driver.Run(Math.Max(0, at - _driver.Tick));
        Assert.False(Get<PlayAgainPlayerState>(World, bot).Accepted);
        Assert.False(World.HasComponent<PlayAgainAgentRejectionTick>(bot));
        Assert.Empty(Keys<PlayAgainSquad>(World));
    }

    [Fact]
    public void A_finished_battle_is_left_after_the_auto_leave_time()
    {
        Finish();
        var finished = _driver.Tick;
        // At 0.05 s a tick this is 180 s; the tag may appear only on the step after it.
        _driver.Run(3600);
        Assert.False(HasTag<LeaveBattleTag>(World, Battle));
        _driver.Step();
        Assert.Equal(finished + 3601, _driver.Tick);
        Assert.True(HasTag<LeaveBattleTag>(World, Battle));
        Assert.False(_driver.State.ForcedFinished);
    }

    private void Finish()
    {
        // Stamped with the current tick, from which the auto-leave test counts, so no fight has to
        // be played out first.
        World.AddComponent(Battle, new BattleFinished { Reason = BattleFinishReason.PlayerSurrender, Tick = (ushort)_driver.Tick });
        World.AddComponent(Battle, new TeamVictory { TeamIndex = 1 });
    }
}
