using System.Diagnostics;
using System.Runtime;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Hosting;
using Vantor.Server.Match;
using Vantor.Server.Scripting;

namespace Server.Tests.Match;

/// <summary>
/// Beside other tests the thread's allocation count took 5 to 7 KB in a tick of about one full run in three, at a
/// different tick and system each time, never alone and never with tiered compilation off: the runtime's tiering
/// work beside the ticks landed on the count. So the ticks are counted with nothing else running in
/// the process, once the compiler has gone quiet.
/// </summary>
[CollectionDefinition(nameof(AllocationCounted), DisableParallelization = true)]
public sealed class AllocationCounted;

[Collection(nameof(AllocationCounted))]
public class FightTickAllocationTests
{
    [Fact]
    public void Steady_fight_ticks_allocate_no_managed_memory()
    {
        var catalog = SampleCatalog.Load();
        using var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = "satchel-duel", MatchSeed = 7 });
        var owned = new Vantor.Foundation.ReadOnlyArray<EquipmentData>(MatchRunner.OwnedEquipment(catalog));
        var players = new[] { ("alder", "knight"), ("birch", "ranger") }.Select((p, i) =>
        {
            catalog.TryGetBlueprint(p.Item2, out CharacterBlueprint character);
            return driver.Room!.AddPlayer(p.Item1, new PlayerParameters(p.Item1, new SatchelPlayerParameters(p.Item1, 1000, 1, new CharacterSetupData(character, 1, owned))), i);
        }).ToArray();
        driver.State.SpawnPlayers();
        var scripted = players.Select(t => new ScriptedPlayer(driver, driver.Connect(t))).ToArray();
        Measure(driver, scripted);
    }

    [Fact]
    public void Steady_fight_ticks_of_two_bots_allocate_no_managed_memory()
    {
        var catalog = SampleCatalog.Load();
        using var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = "satchel-duel", MatchSeed = 7, WithRoom = false });
        driver.State.AddTeamSizes([1, 1]);
        foreach (var preset in MatchRunner.ResolvePresets(catalog, []))
        {
            var definition = catalog.GetDefinition(preset);
            catalog.TryGetBlueprint(definition.Character, out CharacterBlueprint character);
            driver.State.AddSatchelBot(preset, new CharacterSetupData(character, definition.MaxLevel, default), definition.Id, definition.MinRating);
        }

        Measure(driver, []);
    }

    private static void Measure(HeadlessDriver driver, ScriptedPlayer[] scripted)
    {
        var battle = driver.State.BattleEntity;
        for (var i = 0; i < 400 && !driver.World.HasComponent<RoundBattleTimer>(battle); i++)
        {
            Play(scripted);
            driver.Step();
        }

        Assert.True(driver.World.HasComponent<RoundBattleTimer>(battle));

        // Warm-up: a whole round, its end and the next round start load every path once.
        var world = driver.World;
        var warm = 0;
        while (warm < 2 && driver.Tick < 20_000)
        {
            Play(scripted);
            driver.Step();
            warm += world.HasTag<RoundBattleFinished>(battle) || world.HasTag<RoundBattleStartTag>(battle) ? 1 : 0;
        }

        WaitForQuietCompiler();
        var allocated = 0L;
        var ticks = new List<string>();
        var measured = 0;
        var sinceStart = 0;
        while (measured < 1000 && !world.HasComponent<BattleFinished>(battle) && driver.Tick < 40_000)
        {
            Play(scripted);
            var fighting = world.HasComponent<RoundBattleTimer>(battle);
            var before = GC.GetAllocatedBytesForCurrentThread();
            driver.Step();
            var a = GC.GetAllocatedBytesForCurrentThread() - before;

            // Steady fight ticks only: not the round end, nor the round start and the two ticks that build its battle items.
            sinceStart = world.HasTag<RoundBattleStartTag>(battle) ? 0 : sinceStart + 1;
            if (!fighting || !world.HasComponent<RoundBattleTimer>(battle) || sinceStart <= 2)
            {
                continue;
            }

            measured++;
            allocated += a;
            if (a > 0)
            {
                ticks.Add(driver.Tick + ":" + a + (world.HasTag<FatigueBattleStartTag>(battle) ? "F" : string.Empty));
            }
        }

        Assert.True(measured > 100, "fight ticks measured: " + measured);
        Assert.True(allocated == 0, string.Join(",", ticks));
        Assert.Equal(0, allocated);
    }

    // Ends on a second with no method compiled; past the cap the count goes on anyway, so the verdict stays the ticks'.
    private static void WaitForQuietCompiler()
    {
        var cap = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        var compiled = JitInfo.GetCompiledMethodCount();
        while (quiet.Elapsed < TimeSpan.FromSeconds(1) && cap.Elapsed < TimeSpan.FromMinutes(2))
        {
            Thread.Sleep(20);
            var now = JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet.Restart();
            }
        }
    }

    private static void Play(ScriptedPlayer[] scripted)
    {
        foreach (var p in scripted)
        {
            p.PlayDefault();
            p.Submit();
        }
    }
}
