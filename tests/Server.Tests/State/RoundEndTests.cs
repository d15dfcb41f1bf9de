/*
 * Checks how a round is settled and what comes after: lives, gold and crystals, the pause, the
 * next packing, fatigue, and the end and statistics of the match. Most tests call StartFight,
 * overwrite health, lives or timers on the entities, and step once, because a change made after
 * tick n is judged in tick n + 1. Ann is client 1 in team 0 and bob client 2 in team 1, both with
 * 3 lives and 10 gold at the start. Read components after the step that should change them, since
 * some tags last a single tick.
 */
using Lattix;
using Lattix.Network;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public sealed class RoundEndTests : IDisposable
{
    private readonly DefinitionCatalog _catalog;
    private readonly HeadlessDriver _driver;

    public RoundEndTests()
    {
        _catalog = TestCatalog.Create(c =>
        {
            c.StatusEffects = [new StatusEffectDefinition { Id = "fatigue" }];
            c.ShopRounds = [new ShopRoundDefinition { Id = "r1" }];
            // The spread keeps the values the test catalog already has and adds the ones asserted
            // here: 2 crystals a round for each player and 1 gold for a draw. The last one names
            // the fatigue effect, whose id has to match the definition above.
            c.GlobalValues = [.. c.GlobalValues, new VariantValue<int>("currency/crystals-round", 2), new VariantValue<int>("currency/gold-draw", 1),
                new VariantValue<string>("battle/fatigue-status-effect", "fatigue")];
        });
        _driver = Create(_catalog);
        var tickets = Seat(_driver, Player(_catalog, "ann"), Player(_catalog, "bob"));
        _driver.Connect(tickets[0]);
        _driver.Connect(tickets[1]);
    }

    private World World => _driver.World;

    private Entity Battle => _driver.State.BattleEntity;

    /// <summary>
    /// Looked up by client id on each use, so the tests hold no entity from before the players
    /// exist in the world.
    /// </summary>
    private Entity Ann => PlayerOf(World, 1);

    private Entity Bob => PlayerOf(World, 2);

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Players_are_paired_as_opponents()
    {
        _driver.Step();
        Assert.Equal(Bob, Get<SatchelOpponent>(World, Ann).Entity);
        Assert.Equal(Ann, Get<SatchelOpponent>(World, Bob).Entity);
    }

    [Fact]
    public void A_fall_in_tick_n_settles_in_n_plus_one()
    {
        StartFight();
        // Gives ann a locked shop before she falls, so that the settling step has both a lock to
        // release and offers to keep.
        World.AddComponent(Ann, new ShopLockState { Lock = true });
        World.AddTag<ShopReadyTag>(Ann);
        World.AddComponent(Ann, new Health(0));
        var fallTick = _driver.Tick;
        _driver.Step();

        Assert.True(HasTag<RoundBattleFinished>(World, Battle));
        Assert.Equal(2, Get<RoundResult>(World, Battle).ClientId);
        Assert.False(World.HasComponent<RoundBattleTimer>(Battle));
        // The pause is 60 ticks, or 3 s, counted from the settling tick and not from the tick of
        // the fall.
        Assert.Equal(fallTick + 1 + 60, (ushort)Get<RoundBetweenRounds>(World, Battle).EndTick);
        Assert.Equal((2, 3), (Get<Lives>(World, Ann).Value, Get<Lives>(World, Bob).Value));
        // Both sides are paid from a start of 10: the loser gets 3 and the winner 5. Crystals
        // don't depend on the outcome.
        Assert.Equal((10 + 3, 10 + 5), (Get<PlayerGold>(World, Ann).Value, Get<PlayerGold>(World, Bob).Value));
        Assert.Equal((2, 2), (Get<PlayerCrystals>(World, Ann).Value, Get<PlayerCrystals>(World, Bob).Value));

        // The locked shop keeps its offers and is unlocked; the other is rerolled.
        Assert.False(Get<ShopLockState>(World, Ann).Lock);
        Assert.False(HasTag<ShopRerollTag>(World, Ann));

        // Paired again at once; the one-tick tag is gone after the next reset.
        Assert.Equal(Bob, Get<SatchelOpponent>(World, Ann).Entity);
        _driver.Step();
        Assert.False(HasTag<RoundBattleFinished>(World, Battle));
    }

    [Fact]
    public void A_fighter_at_a_thousandth_of_health_still_fights()
    {
        StartFight();
        // The boundary is zero: this small remainder keeps ann in the fight, with no rounding down
        // to a fall.
        World.AddComponent(Ann, new Health(0.001f));
        _driver.Step();
        Assert.False(World.HasComponent<RoundResult>(Battle));
    }

    [Fact]
    public void Two_falls_in_one_tick_are_a_draw()
    {
        StartFight();
        World.AddComponent(Ann, new Health(0));
        // One health is exactly zero and the other below it; both count as fallen, so neither
        // player wins because of a deeper negative value.
        World.AddComponent(Bob, new Health(-3));
        _driver.Step();
        Assert.Equal(RoundResult.Draw, Get<RoundResult>(World, Battle).ClientId);
        Assert.Equal((2, 2), (Get<Lives>(World, Ann).Value, Get<Lives>(World, Bob).Value));
        Assert.Equal((11, 11), (Get<PlayerGold>(World, Ann).Value, Get<PlayerGold>(World, Bob).Value));
    }

    [Fact]
    public void A_draw_on_both_last_lives_ends_the_match_without_a_winner()
    {
        StartFight();
        // Takes both players to their last life, so the drawn round costs each the final one. The
        // match then ends by score with no winning team, which GetWinningTeam reports as -1.
        World.AddComponent(Ann, new Lives { Value = 1 });
        World.AddComponent(Bob, new Lives { Value = 1 });
        World.AddComponent(Ann, new Health(0));
        World.AddComponent(Bob, new Health(0));
        _driver.Step();

        var finished = Get<BattleFinished>(World, Battle);
        Assert.Equal(BattleFinishReason.Score, finished.Reason);
        Assert.Equal(_driver.Tick, (ushort)finished.Tick);
        Assert.True(Get<TeamVictory>(World, Battle).IsDraw);
        Assert.False(Get<SatchelFinalResult>(World, Ann).IsWinner);
        Assert.False(Get<SatchelFinalResult>(World, Bob).IsWinner);
        Assert.Equal(BattleResultType.Draw, Get<PlayerBattleResult>(World, Ann).Value);
        Assert.Equal(-1, _driver.State.GetWinningTeam());
    }

    [Fact]
    public void The_last_life_lost_gives_the_other_team_the_match()
    {
        StartFight();
        World.AddComponent(Ann, new Lives { Value = 1 });
        World.AddComponent(Ann, new Health(0));

        // A surrender in the same tick does not change a decided match.
        World.AddTag<InputSurrenderRequest>(Bob);
        _driver.Step();

        Assert.Equal(BattleFinishReason.Score, Get<BattleFinished>(World, Battle).Reason);
        // The index is the winning team, not a client id: bob is client 2 but plays in team 1.
        Assert.Equal(1, Get<TeamVictory>(World, Battle).TeamIndex);
        Assert.Equal((false, true), (Get<SatchelFinalResult>(World, Ann).IsWinner, Get<SatchelFinalResult>(World, Bob).IsWinner));
        Assert.Equal((BattleResultType.Defeat, BattleResultType.Victory), (Get<PlayerBattleResult>(World, Ann).Value, Get<PlayerBattleResult>(World, Bob).Value));
        Assert.Equal(1, _driver.State.GetWinningTeam());
    }

    [Theory]
    [InlineData(true, false, BattleResultType.Defeat, 1)]
    [InlineData(true, true, BattleResultType.Draw, TeamVictory.Draw)]
    public void A_surrender_during_packing_ends_the_match_at_once(bool annSurrenders, bool bobSurrenders, BattleResultType annResult, int victory)
    {
        // Tick 70 lies after the versus screen, which ends at tick 50, and well before packing
        // runs out, so no fight has begun when the surrender is handled.
        _driver.Run(70);
        if (annSurrenders)
        {
            World.AddTag<InputSurrenderRequest>(Ann);
        }

        if (bobSurrenders)
        {
            World.AddTag<InputSurrenderRequest>(Bob);
        }

        _driver.Step();
        Assert.Equal(BattleFinishReason.PlayerSurrender, Get<BattleFinished>(World, Battle).Reason);
        Assert.Equal(victory, Get<TeamVictory>(World, Battle).TeamIndex);
        Assert.Equal(annResult, Get<PlayerBattleResult>(World, Ann).Value);

        // The finished battle freezes the round flow.
        var timer = Get<RoundPackingTimer>(World, Battle).Value;
        _driver.Run(5);
        Assert.Equal(timer, Get<RoundPackingTimer>(World, Battle).Value);
    }

    [Fact]
    public void The_pause_leads_back_to_packing_of_the_next_round()
    {
        StartFight();
        World.AddComponent(Ann, new Health(0));
        _driver.Step();
        var end = (ushort)Get<RoundBetweenRounds>(World, Battle).EndTick;
        // Stops one tick short of the end. With a settling tick of 700 the pause ends at 760, so
        // this runs 59 ticks to 759, where the pause must still hold.
        _driver.Run(end - _driver.Tick - 1);
        Assert.False(World.HasComponent<RoundPackingTimer>(Battle));
        Assert.Equal(0, Get<CurrentRound>(World, Battle).Value);

        _driver.Step();
        Assert.False(World.HasComponent<RoundBetweenRounds>(Battle));
        Assert.Equal(1, Get<CurrentRound>(World, Battle).Value);
        // The new packing counts down in the very tick that ends the pause, and no versus screen
        // comes before it as in the first round.
        Assert.Equal(29.95f, Get<RoundPackingTimer>(World, Battle).Value, 4);
    }

    [Fact]
    public void Fatigue_starts_in_the_tick_the_round_clock_reaches_zero_and_repeats_each_cooldown()
    {
        StartFight();
        // Takes two steps to run out: 0.07 goes to 0.02, where fatigue must not start yet, and
        // then to 0, where it must.
        World.AddComponent(Battle, new RoundBattleTimer { Value = 0.07f });
        _driver.Step();
        Assert.False(HasTag<FatigueBattleStartTag>(World, Battle));
        _driver.Step();
        Assert.True(HasTag<FatigueBattleStartTag>(World, Battle));
        var message = Assert.Single(Items<StatusEffectMessage>(World, Ann));
        // The battle itself is the source, unlike a character's passive effects, which have the
        // player as both source and target.
        Assert.Equal((Battle, Ann), (message.Source, message.Target));
        Assert.Equal(Vantor.Foundation.Components.Grade.Default, message.GradeOverride);
        Assert.Equal("fatigue", _catalog.GetDefinition(message.Blueprint).Id);

        // Every 2 s after that.
        var applications = new List<int>();
        // A cooldown of 2 s is 40 ticks, so 100 steps hold the applications near 40 and 80 but not
        // the third near 120. The first application, already checked above, is not counted.
        for (var i = 0; i < 100; i++)
        {
            _driver.Step();
            if (HasTag<FatigueBattleStartTag>(World, Battle))
            {
                // Stored as the number of steps since the first application, so the first entry is
                // directly the length of one cooldown.
                applications.Add(i + 1);
            }
        }

        // Float steps of the countdown may add a tick to each cooldown.
        Assert.Equal(2, applications.Count);
        Assert.InRange(applications[0], 40, 41);
        Assert.InRange(applications[1] - applications[0], 40, 41);
    }

    // The round time is 40 s. No fighter falls: armor gained faster than the fatigue takes it would hold the fight forever.
    [Theory]
    [InlineData(40 + 59.9f, false)]
    [InlineData(40 + 60f, true)]
    [InlineData(40 + 3_600f, true)]
    public void A_fight_still_on_a_minute_past_its_round_time_is_a_draw_that_costs_both_a_life(float fought, bool settled)
    {
        StartFight();
        World.AddComponent(Battle, new RoundBattleTimer { Value = 0 });
        // The limit is 40 + 60 = 100 s of fighting. From 99.9 the step reaches only 99.95 and the
        // fight goes on, while 100 and far larger values settle at once. The clock is set to zero
        // as well, to match a fight that has outlasted its round time.
        World.AddComponent(Battle, new LastRoundBattleDuration { Value = fought });
        _driver.Step();

        Assert.Equal(settled, World.HasComponent<RoundResult>(Battle));
        if (settled)
        {
            Assert.Equal(RoundResult.Draw, Get<RoundResult>(World, Battle).ClientId);
            Assert.Equal((2, 2), (Get<Lives>(World, Ann).Value, Get<Lives>(World, Bob).Value));
            Assert.Equal((11, 11), (Get<PlayerGold>(World, Ann).Value, Get<PlayerGold>(World, Bob).Value));
        }
        else
        {
            // The clock component stays although it stands at zero; settling the round is what
            // removes it.
            Assert.True(World.HasComponent<RoundBattleTimer>(Battle));
            Assert.Equal((3, 3), (Get<Lives>(World, Ann).Value, Get<Lives>(World, Bob).Value));
        }
    }

    [Fact]
    public void Results_count_rounds_and_wins_and_are_handed_out_once()
    {
        StartFight();
        // Rounds count from zero, so 3 is the fourth round, and the fall below completes it. Ann
        // has lost 1 of her 3 lives and bob will have lost all 3, which matches 3 wins for her and
        // 1 for him, together the 4 rounds.
        World.AddComponent(Battle, new CurrentRound { Value = 3 });
        World.AddComponent(Ann, new Lives { Value = 2 });
        World.AddComponent(Bob, new Lives { Value = 1 });
        Assert.Empty(_driver.State.GetPlayerStatistics());
        World.AddComponent(Bob, new Health(0));
        _driver.Step();

        var results = _driver.State.GetPlayerStatistics();
        var winner = results.Single(r => r.PlayerId == "meta-ann");
        var loser = results.Single(r => r.PlayerId == "meta-bob");
        Assert.Equal((4, 3, true, 2), (winner.RoundBattleCount, winner.WindsCount, winner.IsWinner, winner.Lives));
        Assert.Equal((4, 1, false, 0), (loser.RoundBattleCount, loser.WindsCount, loser.IsWinner, loser.Lives));
        Assert.Equal("bob", loser.PlayerName);
        Assert.Equal(2, loser.Id);
        // The call above has consumed the results, so a second one returns nothing, as did the
        // call before the match was decided. The non-conditional variant still gives both players'
        // entries afterwards.
        Assert.Empty(_driver.State.GetPlayerStatistics());
        Assert.Equal(2, _driver.State.GetPlayerStatisticsNonConditional().Count);
    }

    [Fact]
    public void A_surrender_while_packing_the_second_round_counts_one_round()
    {
        _driver.Step();
        // Round index 1 means one round is behind the players. The surrender comes before the
        // second fight, so that round adds nothing, whereas a match decided in a fight counts the
        // current round too.
        World.AddComponent(Battle, new CurrentRound { Value = 1 });
        World.AddTag<InputSurrenderRequest>(Ann);
        _driver.Step();
        Assert.All(_driver.State.GetPlayerStatistics(), r => Assert.Equal(1, r.RoundBattleCount));
    }

    [Fact]
    public void The_round_end_clears_item_states_and_the_next_start_clears_the_table()
    {
        StartFight();
        // Builds the leftovers of a round by hand: an item with state flags, an action linked to
        // it, and two status effects, one of them with a stack of 4. They take different paths:
        // the flags are cleared when the round ends, while the objects last until the next fight
        // starts.
        var item = World.CreateEntity();
        World.AddComponent(item, new BattleEquipment(new EquipmentBlueprint(0)));
        World.AddComponent(item, new BattleEquipmentState(EquipmentStateFlags.Activated | EquipmentStateFlags.IsMiss));
        var action = World.CreateEntity();
        World.AddComponent(action, new BattleEquipmentAction(BattleEquipmentActionType.Attack, EquipmentTriggerType.WhenCooldown));
        World.AddComponent(action, new EquipmentLink(item));
        var lasting = World.CreateEntity();
        World.AddComponent(lasting, new Vantor.Foundation.StatusEffects.StatusEffect(new StatusEffectBlueprint(0)));
        var stacked = World.CreateEntity();
        World.AddComponent(stacked, new Vantor.Foundation.StatusEffects.StatusEffect(new StatusEffectBlueprint(0)));
        World.AddComponent(stacked, new Vantor.Foundation.StatusEffects.StatusEffectStack(4));
        World.AddComponent(Ann, new Health(0));
        _driver.Step();
        Assert.Equal(EquipmentStateFlags.None, Get<BattleEquipmentState>(World, item).Value);

        // Through the pause and the packing the round's objects stay; the next fight's start ends them.
        for (var i = 0; i < 2000 && !HasTag<RoundBattleStartTag>(World, Battle); i++)
        {
            Assert.True(World.EntityManager.IsAlive(action));
            _driver.Step();
        }

        Assert.True(HasTag<RoundBattleStartTag>(World, Battle));
        Assert.False(World.EntityManager.IsAlive(item));
        Assert.False(World.EntityManager.IsAlive(action));
        // Status effects are marked as expired and not destroyed at once, so their components can
        // still be read here; a stack is also emptied to 0.
        Assert.True(HasTag<Vantor.Foundation.StatusEffects.StatusEffectExpiredTag>(World, lasting));
        Assert.True(HasTag<Vantor.Foundation.StatusEffects.StatusEffectExpiredTag>(World, stacked));
        Assert.Equal(0, Get<Vantor.Foundation.StatusEffects.StatusEffectStack>(World, stacked).Amount);
    }

    /// <summary>
    /// Steps through the versus screen and packing until the battle has a fight clock, and returns
    /// in that same tick, before the clock has counted down. Does nothing if a fight is already on.
    /// The final assert makes a fight that never starts fail here and not later in a confusing
    /// place.
    /// </summary>
    private void StartFight()
    {
        for (var i = 0; i < 700 && !World.HasComponent<RoundBattleTimer>(Battle); i++)
        {
            _driver.Step();
        }

        Assert.True(World.HasComponent<RoundBattleTimer>(Battle));
    }
}
