using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lattix;
using Vantor.Content;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;
using Vantor.Server.Match;

namespace Bench.Satchel;

/// <summary>
/// The first fight of the real match of `match --seed 7` (the two catalog bots), tick by tick: every iteration
/// plays the match afresh to the fight's first tick, then steps its first <see cref="MatchProfile.ReplayedFightTicks"/>
/// fight ticks, as `match-profile` times them. Mean per fight tick. The set-up first plays whole matches, as many as
/// `match-profile` plays before its figures, so the JIT has tiered the code up as far as it has there.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class FightReplayBenchmarks
{
    private ISatchelDefinitionCatalog _catalog = null!;
    private HeadlessDriver? _driver;

    private const int WarmMatches = 10;

    [GlobalSetup]
    public void Setup()
    {
        _catalog = SampleCatalog.Load();
        for (var i = 0; i < WarmMatches; i++)
        {
            MatchProfile.Play(_catalog, 7, null);
        }
    }

    [IterationSetup]
    public void ToTheFight()
    {
        _driver?.Dispose();
        _driver = new MatchRunner(_catalog, new MatchOptions { Seed = 7 }, TextWriter.Null).Start(out _, out _);
        var battle = _driver.State.BattleEntity;
        while (!_driver.World.HasComponent<RoundBattleTimer>(battle))
        {
            _driver.Step();
        }
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _driver?.Dispose();
        _driver = null;
    }

    [Benchmark(OperationsPerInvoke = MatchProfile.ReplayedFightTicks)]
    public void FirstFightTicks()
    {
        var driver = _driver!;
        for (var t = 0; t < MatchProfile.ReplayedFightTicks; t++)
        {
            driver.Step();
        }
    }
}
