/*
 * Follows a battle from the versus screen through packing to the start of the fight and its clock,
 * tick by tick. The constructor seats and connects ann (client 1) and bob (client 2) but runs no
 * tick, so tick numbers in the tests count from zero. Tests then step the driver, set inputs or
 * overwrite components between steps, and read the world after a step to see that tick's outcome.
 * A tick lasts 0.05 s: the versus screen takes 50 of them, packing 600 and the fight clock 800.
 */
using Lattix;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public sealed class RoundCycleTests : IDisposable
{
    private readonly DefinitionCatalog _catalog;
    private readonly HeadlessDriver _driver;

    public RoundCycleTests()
    {
        // Health 225 and 227 at half bonus: 112.5 and 113.5 before rounding.
        _catalog = TestCatalog.Create(c =>
        {
            // The healths are chosen so that halving lands on midpoints, which round to the even
            // neighbour: 112.5 becomes 112 and 113.5 becomes 114. Rounding always up or always
            // down would fail for one of the two. The id "no-such-effect" has no definition, so
            // ann must end up with one effect message, not two or an error.
            c.Characters =
            [
                new CharacterDefinition { Id = "knight", Health = 225, Stamina = 10, Armor = 4, StatusEffect = ["mana", "no-such-effect"] },
                new CharacterDefinition { Id = "ranger", Health = 227, Stamina = 12 },
            ];
            c.StatusEffects = [new StatusEffectDefinition { Id = "mana" }];
            c.ShopRounds = [new ShopRoundDefinition { Id = "r1", HealthBonus = -0.5f }, new ShopRoundDefinition { Id = "r2", HealthBonus = 0 }];
        });
        _driver = Create(_catalog);
        var tickets = Seat(_driver, Player(_catalog, "ann", "knight"), Player(_catalog, "bob", "ranger"));
        _driver.Connect(tickets[0]);
        _driver.Connect(tickets[1]);
    }

    private World World => _driver.World;

    /// <summary>
    /// Inside this class the property hides the helper class of the same name, so the helpers are
    /// reached through the static using and called by bare name.
    /// </summary>
    private Entity Battle => _driver.State.BattleEntity;

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void The_versus_screen_ends_at_its_tick_and_packing_runs_its_600_ticks()
    {
        _driver.Run(49);
        Assert.True(World.HasComponent<VersusScreenDelay>(Battle));
        Assert.Equal(30f, Get<RoundPackingTimer>(World, Battle).Value);
        _driver.Step();
        Assert.False(World.HasComponent<VersusScreenDelay>(Battle));
        // Packing already counts in the tick that removes the delay: 30 - 0.05 = 29.95 at tick 50.
        Assert.Equal(29.95f, Get<RoundPackingTimer>(World, Battle).Value, 4);

        var start = RunUntil(() => HasTag<RoundBattleStartTag>(World, Battle), 700);
        // Tick 50 is the first of 600 packing ticks, so the last is 50 + 599 = 649. Repeated float
        // subtraction can leave a tiny remainder that costs one more tick, hence 650 and a
        // duration of up to about 30.05 s.
        Assert.InRange(start, 649, 650);
        Assert.False(World.HasComponent<RoundPackingTimer>(Battle));
        Assert.InRange(Get<LastRoundPackingDuration>(World, Battle).Value, 30f, 30.06f);
        Assert.Equal(40f, Get<RoundBattleTimer>(World, Battle).Value);

        _driver.Step();
        Assert.False(HasTag<RoundBattleStartTag>(World, Battle));
        Assert.Equal(39.95f, Get<RoundBattleTimer>(World, Battle).Value, 4);
        Assert.Equal(0.05f, Get<LastRoundBattleDuration>(World, Battle).Value, 4);
    }

    [Theory]
    // the tick before which the second seat joins (0: never), the join time-out, the tick the versus screen ends
    [InlineData(1, 100, 50)]
    [InlineData(30, 100, 79)]
    [InlineData(0, 100, 149)]
    [InlineData(130, 100, 149)]
    public void A_versus_screen_that_waits_for_the_seats_runs_in_full_after_the_last_join_or_the_deadline(int joinBefore, int timeout, int end)
    {
        // The end is the tick the wait stops plus 50. A join before tick 30 happens at tick 29 and
        // gives 79; without a join the wait stops at tick 99 and gives 149. The join before tick
        // 130 comes while the screen is already running and must not extend it.
        using var driver = Create(_catalog, change: o => o with { JoinTimeout = timeout });
        var tickets = Seat(driver, Player(_catalog, "ann", "knight"), Player(_catalog, "bob", "ranger"));
        driver.Connect(tickets[0]);
        var world = driver.World;
        var battle = driver.State.BattleEntity;
        while (world.HasComponent<VersusScreenDelay>(battle))
        {
            Assert.True(driver.Tick < 400, "the versus screen never ended");
            // With 0 this is never true, so the second seat stays empty for the whole run.
            if (driver.Tick + 1 == joinBefore)
            {
                driver.Connect(tickets[1]);
            }

            Assert.Equal(30f, Get<RoundPackingTimer>(world, battle).Value);
            driver.Step();
        }

        // The battle's start tick is where the versus screen began, so a client can tell its end.
        Assert.Equal(end, driver.Tick);
        Assert.Equal(end - 50, (ushort)Get<BattleStarted>(world, battle).Tick);
        Assert.Equal(29.95f, Get<RoundPackingTimer>(world, battle).Value, 4);
        Assert.False(world.HasComponent<VersusScreenJoinWait>(battle));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32768)]
    public void A_join_time_out_a_16_bit_tick_cannot_reach_is_refused(int timeout)
    {
        // The two values lie just outside the accepted range at either end; 32767 is the largest
        // signed 16-bit number.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Create(_catalog, change: o => o with { JoinTimeout = timeout }));
        Assert.Contains("from 0 to 32767 ticks", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_second_ready_in_tick_n_starts_the_round_in_n_plus_one()
    {
        _driver.Run(99);
        _driver.SetInput(1, new InputSample { PlayerReady = true });
        _driver.Step();
        Assert.True(World.HasComponent<ReadyForFight>(PlayerOf(World, 1)));
        Assert.Equal(100, (ushort)Get<ReadyForFight>(World, PlayerOf(World, 1)).Tick);

        _driver.Run(9);
        _driver.SetInput(2, new InputSample { PlayerReady = true });
        _driver.Step();
        Assert.True(HasTag<ForceStartRoundTag>(World, Battle));
        Assert.False(HasTag<RoundBattleStartTag>(World, Battle));

        _driver.Step();
        Assert.Equal(111, _driver.Tick);
        Assert.True(HasTag<RoundBattleStartTag>(World, Battle));
        // Packing counted in ticks 50 to 111, both included, which makes 62 ticks or 3.1 s.
        Assert.Equal(62 * 0.05f, Get<LastRoundPackingDuration>(World, Battle).Value, 3);
        Assert.Empty(Keys<ReadyForFight>(World));
        Assert.False(HasTag<ForceStartRoundTag>(World, Battle));
    }

    [Fact]
    public void Readiness_during_the_versus_screen_starts_the_round_as_it_ends()
    {
        _driver.SetInput(1, new InputSample { PlayerReady = true });
        _driver.SetInput(2, new InputSample { PlayerReady = true });
        _driver.Step();
        Assert.True(HasTag<ForceStartRoundTag>(World, Battle));

        var start = RunUntil(() => HasTag<RoundBattleStartTag>(World, Battle), 100);
        // The force tag set in tick 1 waits until the versus screen is over. The round then starts
        // in tick 50 after a single packing tick, so the recorded duration is 0.05 s.
        Assert.Equal(50, start);
        Assert.Equal(0.05f, Get<LastRoundPackingDuration>(World, Battle).Value, 4);
    }

    [Fact]
    public void An_idle_player_counts_as_ready_but_one_ready_player_alone_waits()
    {
        _driver.Run(60);
        _driver.SetInput(1, new InputSample { PlayerReady = true });
        _driver.Step();
        _driver.Run(20);
        Assert.False(HasTag<RoundBattleStartTag>(World, Battle));
        Assert.True(World.HasComponent<RoundPackingTimer>(Battle));

        // Set by hand in place of real idling. The next step turns it into readiness and the step
        // after that starts the round, the same one-tick gap as with two ready inputs.
        World.AddTag<PlayerIsAfkTag>(PlayerOf(World, 2));
        _driver.Step();
        Assert.True(World.HasComponent<ReadyForFight>(PlayerOf(World, 2)));
        _driver.Step();
        Assert.True(HasTag<RoundBattleStartTag>(World, Battle));
    }

    [Fact]
    public void The_round_start_restores_full_rounded_health_stamina_armor_and_passive_effects()
    {
        var ann = PlayerOf(World, 1);
        var bob = PlayerOf(World, 2);
        RunUntil(() => World.HasComponent<Health>(ann), 5);
        // Damages ann before the round starts; without this the test would also pass if the start
        // left health untouched.
        World.AddComponent(ann, new Health(3));
        RunUntil(() => HasTag<RoundBattleStartTag>(World, Battle), 700);

        Assert.Equal(112f, Get<Health>(World, ann).Value);
        Assert.Equal(112f, Get<HealthMax>(World, ann).Value);
        Assert.Equal(112f, Get<BaseHealthMax>(World, ann).Value);
        Assert.Equal(114f, Get<Health>(World, bob).Value);
        Assert.Equal((10f, 10f, 4f), (Get<Stamina>(World, ann).Value, Get<StaminaMax>(World, ann).Value, Get<Armor>(World, ann).Value));
        Assert.Equal((ushort)_driver.Tick, (ushort)Get<StaminaRegenCooldown>(World, ann).LastTick);

        var messages = Items<StatusEffectMessage>(World, ann);
        var effect = Assert.Single(messages);
        Assert.Equal((ann, ann, StatusEffectNetworkType.Host), (effect.Source, effect.Target, effect.NetworkType));
        Assert.Equal("mana", _catalog.GetDefinition(effect.Blueprint).Id);
        Assert.False(effect.GradeOverride.IsValid);
        Assert.Empty(Items<StatusEffectMessage>(World, bob));
    }

    [Theory]
    [InlineData(0, 112f)]
    [InlineData(1, 225f)]
    [InlineData(7, 225f)]
    public void Rounds_past_the_shop_round_list_reuse_its_last_entry(byte round, float health)
    {
        _driver.Step();
        // Entries are picked by the zero-based round: 0 takes "r1" and halves 225 to 112, 1 takes
        // "r2" and keeps 225, and 7 lies past the list and falls back to "r2".
        World.AddComponent(Battle, new CurrentRound { Value = round });
        RunUntil(() => HasTag<RoundBattleStartTag>(World, Battle), 700);
        Assert.Equal(health, Get<Health>(World, PlayerOf(World, 1)).Value);
    }

    [Fact]
    public void The_round_clock_stops_at_zero_while_the_fight_time_keeps_counting()
    {
        RunUntil(() => HasTag<RoundBattleStartTag>(World, Battle), 700);
        // Not a multiple of the tick length, so the clock goes 0.07, 0.02, 0 and must not turn
        // negative, while the fight time adds 3 * 0.05 = 0.15.
        World.AddComponent(Battle, new RoundBattleTimer { Value = 0.07f });
        _driver.Run(3);
        Assert.Equal(0f, Get<RoundBattleTimer>(World, Battle).Value);
        Assert.Equal(0.15f, Get<LastRoundBattleDuration>(World, Battle).Value, 4);
    }

    /// <summary>
    /// Steps before testing, so a condition that already holds still costs one tick. Returns the
    /// driver's absolute tick, not the number of steps taken, and throws when the limit runs out so
    /// that a missed event can't hang or pass a test. The usual limit of 700 leaves room beyond the
    /// start at tick 649 or 650.
    /// </summary>
    private int RunUntil(Func<bool> condition, int limit)
    {
        for (var i = 0; i < limit; i++)
        {
            _driver.Step();
            if (condition())
            {
                return _driver.Tick;
            }
        }

        throw new InvalidOperationException("Condition not met within " + limit + " ticks");
    }
}
