using System.Globalization;
using Lattix;
using Lattix.Network;
using Vantor.Foundation.Diagnostics;

namespace Vantor.Foundation;

/// <summary>Leaves entities already marked destroyed out of the snapshot being written.</summary>
public sealed class NetworkExcludeDestructedEntitiesSystem : SnapshotSystem
{
    private Group _destroyed = null!;

    protected override void Initialize() =>
        _destroyed = CreateGroup().Require<DestroyedEntity>(true).RequireTag<ExportNetworkEntityTag>().EnsureNotEmpty();

    protected override void Execute(LattixSnapshot snapshot) => _destroyed.RemoveTags<ExportNetworkEntityTag>();
}

/// <summary>Stamps a client's predicted snapshot with its own player's client id.</summary>
public sealed class PredictedSnapshotOwnerResolutionSystem : SnapshotSystem
{
    private Group _protagonist = null!;

    protected override void Initialize() =>
        _protagonist = CreateGroup().Require<ClientId>(true).RequireTag<ProtagonistTag>().EnsureNotEmpty();

    protected override void Execute(LattixSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.Owner = _protagonist.GetComponent<ClientId>(0);
    }
}

/// <summary>
/// After an import and before the predicted copies go back, marks destroyed the predicted entities the snapshot has
/// no twin for although the imported spawn counter shows the authority has drawn their value: the twin was made
/// and gone again between the snapshots that reached this client, so no later one will show it.
/// </summary>
public sealed class ProcessedPredictionCleanupSystem : SnapshotSystem
{
    private Group _unmatched = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        // The import takes the prediction mark off every entity it matched: those that keep it have no twin.
        _unmatched = CreateGroup().Require<PredictedEntity>(true).Require<NetworkEntity>(true).Require<NetworkGeneration>(true)
            .ExcludeTag<NetworkDestroyedTag>().EnsureNotEmpty();
        _players = CreateGroup().Require<PlayerSpawnCounter>(true);
    }

    protected override void Execute(LattixSnapshot snapshot)
    {
        var entities = Arena.Take<Entity>(_unmatched.Length);
        entities.CopyFrom(_unmatched.Entities);
        var predicted = _unmatched.GetComponents<PredictedEntity>();
        ReadOnlySpan<Entity> players = _players.Entities.AsSpan();
        var counters = _players.GetComponents<PlayerSpawnCounter>();
        var processed = Arena.Take<bool>(entities.Length);
        var any = false;
        for (var i = 0; i < entities.Length; i++)
        {
            // A counter not past the entity's is left to the tick's own clean-up: its input may still be on its way.
            var at = players.BinarySearch(predicted[i].PlayerEntity);
            processed[i] = at >= 0 && predicted[i].PlayerCounter < counters[at].Value;
            any |= processed[i];
        }

        if (any)
        {
            World.AddTags<NetworkDestroyedTag>(entities, processed, sorted: true);
        }
    }
}

/// <summary>Before an import, destroys the older of two entities that carry one network id.</summary>
public sealed class NetworkZombiesPurificationSystem : SnapshotSystem
{
    private readonly DebuggerTrace<NetworkZombiesPurificationSystem> _trace;
    private Group _networked = null!;

    public NetworkZombiesPurificationSystem(IDebugger debugger)
    {
        ArgumentNullException.ThrowIfNull(debugger);
        debugger.CreateTrace(out _trace);
    }

    protected override void Initialize() =>
        _networked = CreateGroup().Require<NetworkEntity>(true).Require<NetworkGeneration>(true).ExcludeTag<NetworkDestroyedTag>();

    protected override void Execute(LattixSnapshot snapshot)
    {
        var count = _networked.Length;
        if (count == 0)
        {
            return;
        }

        var ids = _networked.GetComponents<NetworkEntity>();
        var generations = _networked.GetComponents<NetworkGeneration>();
        var order = Arena.Take<int>(count);
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
        }

        // Stable by id: equal ids keep entity order.
        order.AsSpan(0, count).Sort((a, b) => ids[a].Id != ids[b].Id ? ids[a].Id.CompareTo(ids[b].Id) : a.CompareTo(b));
        var marked = Arena.Take<Entity>(count);
        var n = 0;
        for (var k = 1; k < count; k++)
        {
            int first = order[k - 1], second = order[k];
            if (ids[first].Id != ids[second].Id)
            {
                continue;
            }

            var g1 = generations[first].Index;
            var g2 = generations[second].Index;
            var victim = g2 < g1 ? second : first;
            marked[n++] = _networked.Entities[victim];
            _trace.Error(string.Format(CultureInfo.InvariantCulture, "Duplicate network id {0} with gen {1} and {2}, destroyed {3}", ids[first].Id, g1, g2, Math.Min(g1, g2)));
        }

        if (n > 0)
        {
            // Three entities of one id can name the middle one twice.
            var span = marked.AsSpan(0, n);
            span.Sort();
            var unique = 1;
            for (var i = 1; i < n; i++)
            {
                if (span[i] != span[unique - 1])
                {
                    span[unique++] = span[i];
                }
            }

            World.DestroyEntities(new NativeMemory.Collections.Slice<Entity>(marked, 0, unique));
        }
    }
}
