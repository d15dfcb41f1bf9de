/*
 * Checks the keys for rounds, the versus screen, readiness and leaving a battle that the
 * presentation systems write to the overlay and, for the packing timer, to the scene model too.
 * The constructor sets up both tables and a named, rated duel; `Squad` and `Teams` turn that duel
 * into a battle of two against two. A test then changes components, runs passes with
 * `Loop.Present` and reads the keys through `Hud`. Some keys must follow each change and others
 * must hold once filled, so many tests run a further pass after a change.
 */
using Lattix;
using Lattix.Network;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace BattleClient.Tests.Vantor.Battle.Hud;

public sealed class RoundHudTests : PresentationRig
{
    /// <summary>
    /// Runs before each case. The two players differ in name, rating and character, so a key filled
    /// from the wrong side cannot match by chance.
    /// </summary>
    public RoundHudTests()
    {
        Overlay.Table = SatchelOverlayTable.Build();
        // The scene's timer starts at 9 so that a 0 read later proves the system wrote it. With a
        // default of 0 an untouched key would look the same.
        SceneModel.Table = TableJson.Build(new("is-round", PropertyType.Boolean), new("packing-timer", PropertyType.Float, 9f));
        foreach (var (player, name, rating) in new[] { (Protagonist, "me", 1100), (Opponent, "bot", 900) })
        {
            Catalog.TryGetBlueprint(name == "me" ? "knight" : "ranger", out CharacterBlueprint character);
            World.AddComponent(player, new Character { Blueprint = character });
            World.AddComponent(player, new PlayerRating { Value = rating });
            StringBuffer.AddString<PlayerName>(World, player, name);
        }
    }

    private T Hud<T>(string key, PropertyType type) => Value<T>(Overlay, key, type);

    /// <summary>
    /// The bonus is what the round paid less the win reward: a draw gives 2 - 10 = -8, a defeat 1 -
    /// 10 = -9 and a victory 10 - 10 = 0. The reward key itself reads 10 in all three rows.
    /// </summary>
    [Theory]
    [InlineData(RoundResult.Draw, "battle/is-draw", 2 - 10)]
    [InlineData((byte)2, "battle/is-defeat", 1 - 10)]
    [InlineData((byte)1, "battle/is-victory", 0)]
    public void A_round_result_shows_its_flag_and_the_bonus_over_a_victory(byte winner, string flag, int bonus)
    {
        Systems(new SatchelRoundPresentationSystem(Overlay, SceneModel));
        World.AddComponent(Battle, new AmountOfRounds { Value = 5 });
        // Rounds count from zero in the component and from one on the screen, so 0 must read as 1.
        World.AddComponent(Battle, new CurrentRound { Value = 0 });
        World.AddComponent(Battle, new BattleRoundGold { Win = 10, Lose = 1, Draw = 2 });
        World.AddComponent(Battle, new BattleRoundCrystals { Value = 3 });
        Loop.Present(0, 0, 0.02f);
        Assert.Equal((1, 5, 0f, 0f), (Hud<int>("battle/round", PropertyType.Integer), Hud<int>("battle/max-round", PropertyType.Integer),
            Hud<float>("battle/packing-timer", PropertyType.Float), Value<float>(SceneModel, "packing-timer", PropertyType.Float)));
        // Checked while no round result exists, so the flag found after the next pass must have
        // been set by that result.
        Assert.False(Hud<bool>("battle/is-draw", PropertyType.Boolean) || Hud<bool>("battle/is-defeat", PropertyType.Boolean) || Hud<bool>("battle/is-victory", PropertyType.Boolean));

        // The state between rounds and the result are added together, before one pass that has to
        // show both the flag and the rewards.
        World.AddComponent(Battle, new RoundBetweenRounds());
        World.AddComponent(Battle, new RoundResult { ClientId = winner });
        Loop.Present(0, 0, 0.02f);
        Assert.True(Hud<bool>(flag, PropertyType.Boolean));
        Assert.Equal((10, bonus, 3), (Hud<int>("battle/gold-reward", PropertyType.Integer), Hud<int>("battle/gold-reward-bonus", PropertyType.Integer),
            Hud<int>("battle/crystals-reward", PropertyType.Integer)));
    }

    /// <summary>
    /// The protagonist has no `ReadyForFight` component at all, which must read as not ready, while
    /// the opponent's is true. Round 2 shows as 3.
    /// </summary>
    [Fact]
    public void Timers_and_ready_flags_follow_the_round_and_the_fight_timer_keeps_its_last_value()
    {
        Systems(new SatchelRoundPresentationSystem(Overlay, SceneModel));
        World.AddComponent(Battle, new AmountOfRounds { Value = 5 });
        World.AddComponent(Battle, new CurrentRound { Value = 2 });
        World.AddComponent(Battle, new RoundPackingTimer { Value = 3.5f });
        World.AddComponent(Opponent, new ReadyForFight { Ready = true });
        Loop.Present(0, 0, 0.02f);
        Assert.Equal((3, 3.5f, 3.5f, false, true), (Hud<int>("battle/round", PropertyType.Integer), Hud<float>("battle/packing-timer", PropertyType.Float),
            Value<float>(SceneModel, "packing-timer", PropertyType.Float), Hud<bool>("battle/player-ready", PropertyType.Boolean),
            Hud<bool>("battle/opponent-is-ready", PropertyType.Boolean)));

        // The two timers behave differently once their component is gone: the packing timer falls
        // to 0, but the fight timer keeps the 7 it last showed.
        World.RemoveComponent<RoundPackingTimer>(Battle);
        World.AddComponent(Battle, new RoundBattleTimer { Value = 7 });
        Loop.Present(0, 0, 0.02f);
        World.RemoveComponent<RoundBattleTimer>(Battle);
        Loop.Present(0, 0, 0.02f);
        Assert.Equal((0f, 7f), (Hud<float>("battle/packing-timer", PropertyType.Float), Hud<float>("battle/round-timer", PropertyType.Float)));
    }

    /// <summary>
    /// The duel has no teams yet, and the screen must still be filled from the two players.
    /// </summary>
    [Fact]
    public void The_versus_screen_is_filled_once_in_the_first_pass_with_both_players()
    {
        Systems(new VersusScreenPresentationSystem(Overlay));
        Loop.Present(0, 0, 0.02f);
        Assert.True(Hud<bool>("show-versus", PropertyType.Boolean));
        Assert.Equal(("me", "bot", 1100, 900, "knight", "ranger"), (Hud<string?>("protagonist-name", PropertyType.String), Hud<string?>("enemy-name", PropertyType.String),
            Hud<int>("protagonist-rating", PropertyType.Integer), Hud<int>("enemy-rating", PropertyType.Integer),
            Hud<string?>("protagonist-character-id", PropertyType.String), Hud<string?>("enemy-character-id", PropertyType.String)));
        Assert.True(HasTag<VersusScreenPresentationDone>(Battle));

        // Changes a value the screen has already taken. The rating must stay at 900, since a
        // filled screen does not follow its players.
        World.AddComponent(Opponent, new PlayerRating { Value = 1 });
        Loop.Present(0, 0, 0.02f);
        Assert.Equal(900, Hud<int>("enemy-rating", PropertyType.Integer));
    }

    // A squad battle by hand, seated as a squad is: the teammate's entity (the rig's second player) comes before both
    // opponents', so "the first other player" is the teammate. Teams 0 and 1 unless they are still to come.
    private (Entity Ally, Entity Foe, Entity Second) Squad(bool teams)
    {
        // Turns the rig's second player into the teammate. The constructor has already named him
        // "bot", and the name given here is the one the tests then expect.
        var ally = Opponent;
        StringBuffer.AddString<PlayerName>(World, ally, "friend");
        World.AddComponent(ally, new PlayerRating { Value = 1000 });
        var foe = World.CreateEntity();
        var second = World.CreateEntity();
        foreach (var (player, name, rating, id) in new[] { (foe, "rival", 950, 3u), (second, "bot 2", 800, 4u) })
        {
            // These two entities are created bare, so they get a client id here along with the
            // character, name and rating that the constructor gave the other two.
            World.AddComponent(player, new ClientId(id));
            Catalog.TryGetBlueprint("ranger", out CharacterBlueprint character);
            World.AddComponent(player, new Character { Blueprint = character });
            World.AddComponent(player, new PlayerRating { Value = rating });
            StringBuffer.AddString<PlayerName>(World, player, name);
        }

        if (teams)
        {
            Teams(ally, foe, second);
        }

        return (ally, foe, second);
    }

    /// <summary>
    /// Kept apart from `Squad` so that a test can let the teams arrive after a pass has already
    /// run.
    /// </summary>
    private void Teams(Entity ally, Entity foe, Entity second)
    {
        foreach (var (player, team) in new[] { (Protagonist, 0), (ally, 0), (foe, 1), (second, 1) })
        {
            World.AddComponent(player, new PlayerTeam { Value = (byte)team });
        }
    }

    /// <summary>
    /// True puts the teams in place before the first pass, false lets them come after it. Both must
    /// end with the same screen.
    /// </summary>
    public static TheoryData<bool> TeamsAtOnce => new() { true, false };

    [Theory]
    [MemberData(nameof(TeamsAtOnce))]
    public void A_squad_battles_versus_screen_sets_the_local_side_against_the_other_and_names_each_sides_other_players(bool teamsAtOnce)
    {
        var (ally, foe, second) = Squad(teamsAtOnce);
        Systems(new VersusScreenPresentationSystem(Overlay));
        Loop.Present(0, 0, 0.02f);
        if (!teamsAtOnce)
        {
            // Before the teams every other player is against the local one.
            Assert.Equal(("friend", string.Empty, "rival, bot 2"), (Hud<string?>("enemy-name", PropertyType.String),
                Hud<string?>("protagonist-team", PropertyType.String), Hud<string?>("enemy-team", PropertyType.String)));
            // The teams now arrive, so the next pass must correct the sides: "friend" moves from
            // the enemy's place to the protagonist's team, and "rival" takes the enemy's place.
            Teams(ally, foe, second);
            Loop.Present(0, 0, 0.02f);
        }

        Assert.True(Hud<bool>("show-versus", PropertyType.Boolean));
        Assert.Equal(("me", 1100, "knight", "rival", 950, "ranger", "friend", "bot 2"), (Hud<string?>("protagonist-name", PropertyType.String),
            Hud<int>("protagonist-rating", PropertyType.Integer), Hud<string?>("protagonist-character-id", PropertyType.String),
            Hud<string?>("enemy-name", PropertyType.String), Hud<int>("enemy-rating", PropertyType.Integer), Hud<string?>("enemy-character-id", PropertyType.String),
            Hud<string?>("protagonist-team", PropertyType.String), Hud<string?>("enemy-team", PropertyType.String)));

        // Once the sides are known they hold: the screen is filled, not followed.
        World.AddComponent(foe, new PlayerRating { Value = 1 });
        // Changes the second opponent as well as the first, so that the main figures and the team
        // lists are both shown to hold.
        StringBuffer.AddString<PlayerName>(World, second, "renamed");
        Loop.Present(0, 0, 0.02f);
        Assert.Equal((950, "friend", "bot 2"), (Hud<int>("enemy-rating", PropertyType.Integer),
            Hud<string?>("protagonist-team", PropertyType.String), Hud<string?>("enemy-team", PropertyType.String)));
    }

    /// <summary>
    /// Sets the teams after the first pass, which has the screen settle its sides a second time.
    /// Neither side has anyone left to list, and a team key that reads null counts as empty.
    /// </summary>
    [Fact]
    public void A_duels_versus_screen_names_no_other_players_once_the_teams_are_known_too()
    {
        Systems(new VersusScreenPresentationSystem(Overlay));
        Loop.Present(0, 0, 0.02f);
        World.AddComponent(Protagonist, new PlayerTeam { Value = 0 });
        World.AddComponent(Opponent, new PlayerTeam { Value = 1 });
        Loop.Present(0, 0, 0.02f);
        Assert.Equal(("me", "bot", 900, string.Empty, string.Empty), (Hud<string?>("protagonist-name", PropertyType.String), Hud<string?>("enemy-name", PropertyType.String),
            Hud<int>("enemy-rating", PropertyType.Integer), Hud<string?>("protagonist-team", PropertyType.String) ?? string.Empty,
            Hud<string?>("enemy-team", PropertyType.String) ?? string.Empty));
    }

    // Steps of a squad battle's packing, each a player readying or ("... off") no longer ready, and the mark after it.
    public static TheoryData<string[], bool[]> ReadySteps => new()
    {
        // The teammate readies first and unreadies after the opponent: the mark follows the opponent alone.
        { ["ally", "foe", "ally off", "foe off"], [false, true, true, false] },
        // The second opponent is not the one whose panel the mark stands on.
        { ["second", "ally", "foe", "second off", "ally off"], [false, false, true, true, true] },
    };

    /// <summary>
    /// `shown` holds the mark after each step and `changes` counts every flip along the way. The
    /// first row expects false, true, true, false and so 2 flips; the second expects false, false,
    /// true, true, true and so 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadySteps))]
    public void The_opponents_ready_mark_changes_only_when_that_players_readiness_does(string[] steps, bool[] marks)
    {
        var (ally, foe, second) = Squad(teams: true);
        foreach (var player in new[] { Protagonist, ally, foe, second })
        {
            // Everyone starts with an explicit "not ready", so each step changes a component that
            // is already there.
            World.AddComponent(player, new ReadyForFight { Ready = false });
        }

        Systems(new SatchelRoundPresentationSystem(Overlay, SceneModel));
        World.AddComponent(Battle, new AmountOfRounds { Value = 5 });
        World.AddComponent(Battle, new CurrentRound { Value = 0 });
        World.AddComponent(Battle, new RoundPackingTimer { Value = 30 });
        var shown = new List<bool>();
        var changes = 0;
        var last = false;
        foreach (var step in steps)
        {
            // The first word of the step names the player. Anything other than "ally" or "second"
            // falls to the opponent, so a misspelt name in the data would act on him without an
            // error.
            var who = step.Split(' ')[0] switch { "ally" => ally, "second" => second, _ => foe };
            World.AddComponent(who, new ReadyForFight { Ready = !step.EndsWith(" off", StringComparison.Ordinal) });

            // Several passes a step, as frames run between two changes of the battle.
            for (var pass = 0; pass < 3; pass++)
            {
                Loop.Present(0, 0, 0.02f);
                var mark = Hud<bool>("battle/opponent-is-ready", PropertyType.Boolean);
                // Compared after every pass and not once per step, so a mark that flickers between
                // two passes is counted even if it ends the step at the right value.
                changes += mark != last ? 1 : 0;
                last = mark;
            }

            shown.Add(last);
        }

        Assert.Equal(marks, shown);
        // Pairs each expected mark with the one before it, starting from false as `last` does, and
        // counts the pairs that differ. More flips than that mean the mark moved without the
        // opponent's readiness changing.
        Assert.Equal(marks.Zip(marks.Prepend(false)).Count(static m => m.First != m.Second), changes);
    }

    /// <summary>
    /// Taking the tag away leaves the systems without a battle, although the entity itself remains
    /// to be inspected.
    /// </summary>
    [Fact]
    public void Leave_tags_the_battle_once_even_when_asked_before_the_battle_exists_and_state_flags_follow_it()
    {
        World.RemoveTag<BattleTag>(Battle);
        var leave = new ManualBattleLeaveSystem(Overlay);
        Systems(leave, new BattleStatePresentationSystem(Overlay), new BattleFinishReasonPresenter(Overlay));
        // Asks to leave while no battle exists. The pass must get through this without tagging the
        // entity.
        Overlay.GetEvent(ManualBattleLeaveSystem.LeaveId, required: true)!.Dispatch();
        Loop.Present(0, 0, 0.02f);
        Assert.False(HasTag<LeaveBattleTag>(Battle));
        Assert.False(Hud<bool>("battle/is-started", PropertyType.Boolean));

        World.AddTag<BattleTag>(Battle);
        World.AddComponent(Battle, new BattleStarted());
        // The battle now appears already started and finished, so the state flags and the reason
        // all have to come from the passes that follow.
        World.AddComponent(Battle, new BattleFinished { Reason = BattleFinishReason.PlayerSurrender });
        Loop.Present(0, 0, 0.02f);
        // Asked again with the battle present. After the next pass the leave tag must be on the
        // battle, and the overlay must say that the scene switch is under way.
        Overlay.GetEvent(ManualBattleLeaveSystem.LeaveId, required: true)!.Dispatch();
        Loop.Present(0, 0, 0.02f);
        Assert.True(HasTag<LeaveBattleTag>(Battle));
        Assert.True(Hud<bool>("battle/switch-scene-in-progress", PropertyType.Boolean));
        // The finish reason reaches the overlay as the enum member's name in text, so renaming the
        // member would change what the key reads.
        Assert.Equal((true, true, "PlayerSurrender"), (Hud<bool>("battle/is-started", PropertyType.Boolean), Hud<bool>("battle/is-finished", PropertyType.Boolean),
            Hud<string?>("battle/finish-reason", PropertyType.String)));
    }
}
