using Backend.Tests.Support;
using BenchmarkDotNet.Attributes;
using Vantor.Content;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;

namespace Bench.Backend;

/// <summary>
/// The meta game's rebuild after every transaction: the seven entities of a full player (500 items with 10 attributes,
/// 30 wallet pairs, 20 stackables, 20 tasks, 10 experiments) restored from its snapshot and composed again, beside
/// copying the same item attribute tables into new dictionaries. The two halves are timed alone as well.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PlayerSnapshotBenchmarks
{
    private PlayerSnapshot _player = null!;
    private IReadonlyBundle[] _tables = null!;
    private PlayerEntities _restored = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = PlayerFixtures.Player(SampleBackendCatalog.Load(), PlayerShape.Full);
        _tables = [.. _player.Inventory.Items.Select(static item => item.Attributes)];
        _restored = PlayerEntities.Restore(_player);
        // Equal in every part; only the protected-data record is dropped, as composing always does.
        var differences = SnapshotComparer.Differences(_player, RestoreAndCompose());
        if (differences.Count != 1)
            throw new InvalidOperationException("The composed player differs: " + string.Join("; ", differences));
    }

    [Benchmark(Baseline = true)]
    public int CopyItemAttributeTables()
    {
        var tables = _tables;
        var count = 0;
        for (var i = 0; i < tables.Length; i++)
            count += tables[i].ToDictionary().Count;
        return count;
    }

    [Benchmark]
    public PlayerSnapshot RestoreAndCompose() => PlayerEntities.Restore(_player).CreateSnapshot();

    [Benchmark]
    public PlayerEntities Restore() => PlayerEntities.Restore(_player);

    [Benchmark]
    public PlayerSnapshot Compose() => _restored.CreateSnapshot();
}
