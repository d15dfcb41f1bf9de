using BenchmarkDotNet.Attributes;
using Lattix;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Hosting;
using Vantor.Server.Match;
using Vantor.Server.Scripting;

namespace Bench.Satchel;

/// <summary>
/// One authority tick of a headless bag battle of the sample catalog, two scripted players, in packing and in the
/// round fight; the baseline runs the same six loops of the tick with no systems in them.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class SatchelTickBenchmarks
{
    private const int Ticks = 100;

    private HeadlessDriver _packing = null!;
    private HeadlessDriver _fight = null!;
    private World _emptyWorld = null!;
    private Loop[] _emptyLoops = null!;

    [GlobalSetup]
    public void Setup()
    {
        _packing = Start(out _);
        _fight = Start(out var players);
        var battle = _fight.State.BattleEntity;
        while (!_fight.World.HasComponent<RoundBattleTimer>(battle))
        {
            foreach (var p in players)
            {
                p.PlayDefault();
                p.Submit();
            }

            _fight.Step();
        }

        // Past the first fatigue step, with a round clock that does not run out during the run.
        _fight.Run(700);
        _emptyWorld = new World();
        _emptyLoops = [.. Enumerable.Range(0, 6).Select(_ => new Loop())];
        foreach (var loop in _emptyLoops)
        {
            loop.Initialize(_emptyWorld);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _packing.Dispose();
        _fight.Dispose();
        foreach (var loop in _emptyLoops)
        {
            loop.Dispose();
        }

        _emptyWorld.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Ticks)]
    public void EmptyLoops()
    {
        for (var t = 0; t < Ticks; t++)
        {
            foreach (var loop in _emptyLoops)
            {
                loop.Execute(0.05f);
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void PackingTick()
    {
        var battle = _packing.State.BattleEntity;
        for (var t = 0; t < Ticks; t++)
        {
            // Keeps the phase: packing never runs out during the measurement.
            _packing.World.AddComponent(battle, new RoundPackingTimer { Value = 30 });
            _packing.Step();
        }
    }

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void FightTick()
    {
        for (var t = 0; t < Ticks; t++)
        {
            _fight.Step();
        }
    }

    private static HeadlessDriver Start(out ScriptedPlayer[] players)
    {
        var catalog = SampleCatalog.Load();
        var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = "satchel-duel", MatchSeed = 7 });
        var owned = new ReadOnlyArray<EquipmentData>(MatchRunner.OwnedEquipment(catalog));
        var tickets = new[] { ("alder", "knight"), ("birch", "ranger") }.Select((p, i) =>
        {
            catalog.TryGetBlueprint(p.Item2, out CharacterBlueprint character);
            var setup = new CharacterSetupData(character, 1, owned);
            return driver.Room!.AddPlayer(p.Item1, new PlayerParameters(p.Item1, new SatchelPlayerParameters(p.Item1, 1000, 1, setup)), i);
        }).ToArray();
        driver.State.SpawnPlayers();
        players = [.. tickets.Select(t => new ScriptedPlayer(driver, driver.Connect(t)))];
        driver.Run(70);
        return driver;
    }
}
