using Lattix.Network;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.SatchelModuleGenerated;
using Vantor.Server.Match;

namespace Bench.Snapshot;

/// <summary>
/// The bag-battle snapshots of consecutive fight ticks of a real match (`match --seed 7`, the two bots), exported
/// every tick of its first fight from the first fight tick on.
/// </summary>
internal sealed class RecordedFight : IDisposable
{
    public static readonly SatchelModuleSnapshotTraits Traits = new();

    private readonly List<LattixSnapshot> _snapshots = [];

    public RecordedFight(int ticks)
    {
        ExportSnapshotLoop? export = null;
        var done = false;
        var runner = new MatchRunner(SampleCatalog.Load(), new MatchOptions { Seed = 7 }, TextWriter.Null)
        {
            AfterTick = driver =>
            {
                if (done)
                {
                    return;
                }

                var fighting = driver.World.HasComponent<RoundBattleTimer>(driver.State.BattleEntity);
                if (!fighting)
                {
                    done = _snapshots.Count > 0;
                    return;
                }

                if (export is null)
                {
                    export = driver.World.AddLoop(new ExportSnapshotLoop());
                    export.AddSystem(new SnapshotExportSystem(Traits, null));
                }

                var snapshot = Traits.CreateSnapshot(null);
                _snapshots.Add(snapshot);
                export.Execute(snapshot);
                snapshot.Tick = driver.Tick;
                done = _snapshots.Count == ticks;
            },
        };
        runner.Run();
        if (_snapshots.Count < 2)
        {
            throw new InvalidOperationException("the match of seed 7 recorded fewer than two fight ticks");
        }
    }

    /// <summary>The fight's snapshots in tick order, one a tick.</summary>
    public IReadOnlyList<LattixSnapshot> Snapshots => _snapshots;

    public void Dispose()
    {
        foreach (var snapshot in _snapshots)
        {
            snapshot.Dispose();
        }
    }
}
