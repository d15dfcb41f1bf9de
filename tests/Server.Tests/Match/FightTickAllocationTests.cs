using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Hosting;
using Vantor.Server.Match;
using Vantor.Server.Scripting;

namespace Server.Tests.Match;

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
        var battle = driver.State.BattleEntity;
        for (var i = 0; i < 400 && !driver.World.HasComponent<RoundBattleTimer>(battle); i++)
        {
            foreach (var p in scripted)
            {
                p.PlayDefault();
                p.Submit();
            }

            driver.Step();
        }

        Assert.True(driver.World.HasComponent<RoundBattleTimer>(battle));
        // Warm-up covers the first fatigue application, whose first run loads code once.
        driver.Run(700);
        var allocated = 0L;
        var ticks = new List<string>();
        for (var i = 0; i < 1000; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            driver.Step();
            var a = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += a;
            if (a > 0)
            {
                ticks.Add(driver.Tick + ":" + a + (driver.World.HasTag<FatigueBattleStartTag>(battle) ? "F" : string.Empty));
            }
        }

        Assert.True(allocated == 0, string.Join(",", ticks));

        Assert.True(driver.World.HasComponent<RoundBattleTimer>(battle) || driver.World.HasComponent<RoundBetweenRounds>(battle));
        Assert.Equal(0, allocated);
    }
}
