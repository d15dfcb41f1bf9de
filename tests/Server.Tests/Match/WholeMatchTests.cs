/*
 * Plays whole duels between two scripted players and checks the bookkeeping on the way as well as
 * the result. The first test steps the driver itself, taking lives, gold and crystals before each
 * step and comparing them after it, so every change is tied to one tick. The others run through
 * MatchRunner or Program.Run and compare repeated runs of one seed. Start builds the pair for the
 * first test, and its arrays share one order: index 0 is client 1, index 1 is client 2.
 */
using Lattix;
using Lattix.Network;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server;
using Vantor.Server.Hosting;
using Vantor.Server.Match;
using Vantor.Server.Scripting;

namespace Server.Tests.Match;

public class WholeMatchTests
{
    /// <summary>
    /// Counted in ticks. It is both handed to the driver and used to work out when the host must be
    /// called, so the two stay in step.
    /// </summary>
    private const int FinishTimeout = 200;

    /// <summary>
    /// The caller owns the returned driver and has to dispose it.
    /// </summary>
    private static (HeadlessDriver Driver, ScriptedPlayer[] Players, Entity[] Entities) Start(ulong seed)
    {
        var catalog = SampleCatalog.Load();
        var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = "satchel-duel", MatchSeed = seed, RestartAfterFinishTimeout = FinishTimeout });
        var owned = new ReadOnlyArray<EquipmentData>(MatchRunner.OwnedEquipment(catalog));
        var tickets = new[] { ("alder", "knight"), ("birch", "ranger") }.Select((p, i) =>
        {
            catalog.TryGetBlueprint(p.Item2, out CharacterBlueprint character);
            var setup = new CharacterSetupData(character, 1, owned);
            return driver.Room!.AddPlayer(p.Item1, new PlayerParameters(p.Item1, new SatchelPlayerParameters(p.Item1, 1000, 1, setup)), i);
        }).ToArray();
        driver.State.SpawnPlayers();
        var players = tickets.Select(t => new ScriptedPlayer(driver, driver.Connect(t))).ToArray();
        var entities = new[] { 1u, 2u }.Select(c => driver.World.GetEntityByComponent(new ClientId(c))).ToArray();
        return (driver, players, entities);
    }

    /// <summary>
    /// Fails with the component's name when it is missing, where GetComponentOrDefault would pass a
    /// zero on to the comparison.
    /// </summary>
    private static T Get<T>(World world, Entity entity)
        where T : unmanaged, IComponentData
    {
        Assert.True(world.TryGetComponent<T>(entity, out var value), typeof(T).Name + " missing");
        return value;
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(7UL)]
    [InlineData(8UL)]
    public void A_match_runs_to_its_winner_with_lives_gold_and_crystals_settled_per_round(ulong seed)
    {
        var (driver, players, fighters) = Start(seed);
        using var _ = driver;
        var world = driver.World;
        var battle = driver.State.BattleEntity;
        var rounds = 0;
        var finishTick = -1;
        var maxLives = 0;
        // The loop goes on past BattleFinished until the host gets its call, so the timeout after
        // the finish is played too. The tick cap ends a match that never gets there.
        while (driver.Tick < MatchOptions.DefaultMaxTicks && driver.Host.Calls.Count == 0)
        {
            foreach (var player in players)
            {
                player.PlayDefault();
                player.Submit();
            }

            // A fighter has no Lives in the first ticks; -1 marks that, and the checks below skip
            // it for this tick.
            var lives = fighters.Select(f => world.TryGetComponent<Lives>(f, out var l) ? l.Value : -1).ToArray();
            var gold = fighters.Select(f => world.GetComponentOrDefault<PlayerGold>(f).Value).ToArray();
            var crystals = fighters.Select(f => world.GetComponentOrDefault<PlayerCrystals>(f).Value).ToArray();
            driver.Step();
            maxLives = Math.Max(maxLives, world.GetComponentOrDefault<MaxLives>(fighters[0]).Value);
            var settled = world.HasTag<RoundBattleFinished>(battle);
            rounds += settled ? 1 : 0;
            // Get is called only on a settling tick, when the result must be present; on other
            // ticks the 0 is not used.
            var winner = settled ? Get<RoundResult>(world, battle).ClientId : (byte)0;
            var prizes = world.GetComponentOrDefault<BattleRoundGold>(battle);
            for (var i = 0; i < fighters.Length; i++)
            {
                var now = Get<Lives>(world, fighters[i]).Value;
                if (lives[i] < 0)
                {
                    continue;
                }

                if (!settled)
                {
                    // Lives may change on no other tick than the one that settles a round.
                    Assert.Equal(lives[i], now);
                    continue;
                }

                // Client ids start at 1, so index 0 has won when the winner is 1.
                var won = winner == i + 1;
                var draw = winner == RoundResult.Draw;
                // A draw costs both fighters a life, since neither has won: from 3 and 2 lives
                // they go to 2 and 1.
                Assert.Equal(lives[i] - (won ? 0 : 1), now);
                // Equality also means nothing is spent on the settling tick: the gold read before
                // the step plus the prize is the whole sum.
                var expectedGain = draw ? prizes.Draw : won ? prizes.Win : prizes.Lose;
                Assert.Equal(gold[i] + expectedGain, Get<PlayerGold>(world, fighters[i]).Value);
                // Crystals are the same for winner and loser, unlike gold.
                Assert.Equal(crystals[i] + world.GetComponentOrDefault<BattleRoundCrystals>(battle).Value, Get<PlayerCrystals>(world, fighters[i]).Value);
            }

            // The guard keeps the first tick on which the finish is seen, as the component stays
            // while the timeout runs.
            if (finishTick < 0 && world.TryGetComponent<BattleFinished>(battle, out var finished))
            {
                finishTick = (ushort)finished.Tick;
                Assert.Equal(BattleFinishReason.Score, finished.Reason);
                Assert.True(world.HasComponent<TeamVictory>(battle));
            }
        }

        Assert.True(finishTick >= 0, "the match did not finish");
        // One call exactly, a tick after the timeout has passed: a finish at tick 5000 gives 5000
        // + 200 + 1 = 5201.
        Assert.Equal([(finishTick + FinishTimeout + 1, false)], driver.Host.Calls);
        // Each round costs at least one life, and the match ends when a fighter has none. With 5
        // lives the shortest match is 5 rounds; the longest has one side lose 5 and the other 4,
        // which is 9.
        Assert.InRange(rounds, maxLives, (2 * maxLives) - 1);

        var victory = Get<TeamVictory>(world, battle);
        var results = fighters.Select(f => Get<PlayerBattleResult>(world, f).Value).ToArray();
        var outs = fighters.Select(f => Get<Lives>(world, f).Value == 0).ToArray();
        Assert.Contains(true, outs);
        if (victory.IsDraw)
        {
            Assert.All(results, r => Assert.Equal(BattleResultType.Draw, r));
        }
        else
        {
            var teams = fighters.Select(f => Get<Team>(world, f).Value).ToArray();
            Assert.Equal(teams.Select(t => t == victory.TeamIndex ? BattleResultType.Victory : BattleResultType.Defeat), results);
            // In a decided match the winner is the fighter who still has lives, so the flags are
            // the reverse of outs.
            Assert.Equal(outs.Select(o => !o), fighters.Select(f => Get<SatchelFinalResult>(world, f).IsWinner));
        }
    }

    [Fact]
    public void One_seed_repeats_its_hashes_every_tick_and_its_output_and_another_seed_differs()
    {
        // Collects a hash of the world after every tick, so two runs can be compared tick by tick
        // and not just by what they print.
        static (int Code, string Output, List<ulong> Hashes) Play(ulong seed)
        {
            var hashes = new List<ulong>();
            using var output = new StringWriter();
            var runner = new MatchRunner(SampleCatalog.Load(), new MatchOptions { Seed = seed, Players = MatchPlayers.Scripted }, output)
            {
                AfterTick = d => hashes.Add(WorldHash.Compute(d.World)),
            };
            var outcome = runner.Run();
            return (outcome.Finished ? 0 : 2, output.ToString(), hashes);
        }

        var first = Play(7);
        var second = Play(7);
        Assert.Equal(0, first.Code);
        // Lists are compared item by item and by length, so a run that parts for even one tick
        // fails, although its text may be the same.
        Assert.Equal(first.Hashes, second.Hashes);
        Assert.Equal(first.Output, second.Output);
        // Anchored at both ends: one or more round lines and then the winner line, with nothing
        // else between or around them.
        Assert.Matches(@"^(round \d+: \w+, lives \d-\d, gold \d+-\d+\r?\n)+winner: \w+ \(team \d\), rounds \d+, finish tick \d+\r?\n$", first.Output);
        Assert.NotEqual(first.Output, Play(8).Output);
    }

    [Fact]
    public void The_match_command_plays_seed_7_of_the_scripted_pair_to_its_winner_twice_alike()
    {
        static (int Code, string Output) Run()
        {
            using var output = new StringWriter();
            using var error = new StringWriter();
            var code = Program.Run(["match", "--seed", "7", "--players", "scripted"], output, error);
            return (code, output.ToString());
        }

        var first = Run();
        Assert.Equal(0, first.Code);
        Assert.Contains(Environment.NewLine + "winner: ", first.Output, StringComparison.Ordinal);
        // The seed was given, so no seed line comes before the first round.
        Assert.StartsWith("round 1: ", first.Output, StringComparison.Ordinal);
        // The tuples compare by value, exit code and full text together.
        Assert.Equal(first, Run());
    }
}
