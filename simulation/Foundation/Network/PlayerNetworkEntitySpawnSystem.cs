using System.Globalization;
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;

namespace Vantor.Foundation;

/// <summary>
/// Gives every entity that asks for prediction an identity drawn from its owning player's spawn counter, in
/// priority order, so a client predicting its own player hands out the ids and generations the authority does.
/// </summary>
public sealed class PlayerNetworkEntitySpawnSystem : BattleSystem
{
    /// <summary>Draws of one request before it is dropped: every id of a player's 512 is then live.</summary>
    internal const int MaxDraws = 512;

    private Group _players = null!;
    private Group _requests = null!;
    private Group _identities = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().RequireTag<LocalEntityTag>().Require<ClientId>(true).Require<PlayerSpawnCounter>(true).EnsureNotEmpty();
        _requests = CreateGroup().Require<PredictEntityRequest>(true).EnsureNotEmpty();
        _identities = CreateGroup().Require<NetworkEntity>(true).RequireTag<LocalEntityTag>().ExcludeTag<NetworkDestroyedTag>();
    }

    protected override void Execute()
    {
        var world = World;
        var arena = Arena;
        var players = _players.Entities;
        var clients = _players.GetComponents<ClientId>();
        var counters = _players.GetComponents<PlayerSpawnCounter>();
        var startCounters = arena.Take<PlayerSpawnCounter>(counters.Length);
        startCounters.CopyFrom(counters);

        var requestEntities = _requests.Entities;
        var count = requestEntities.Length;
        var requests = _requests.GetComponents<PredictEntityRequest>();
        world.GetComponents<OwnerEntity>(requestEntities, out var owners, out var hasOwner);

        // An id counts as taken while its entity lives on, as on the authority: an entity marked destroyed in an
        // earlier tick is already gone there, and only a client still holds it until the import drops it.
        var taken = _identities.GetComponents<NetworkEntity>();
        var now = LoopParameters.GameTime.Tick;
        world.GetComponents<DestroyedEntity>(_identities.Entities, out var marks, out var marked);
        var takenIds = arena.Take<ushort>(taken.Length);
        var takenCount = 0;
        for (var i = 0; i < taken.Length; i++)
        {
            if (!marked[i] || marks[i].Tick == now)
            {
                takenIds[takenCount++] = taken[i].Id;
            }
        }

        takenIds = new Slice<ushort>(takenIds, 0, takenCount);
        takenIds.AsSpan().Sort();

        var order = arena.Take<int>(count);
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
        }

        // Stable by priority: equal priorities keep the group's entity order.
        order.AsSpan(0, count).Sort(new ByPriority(requests));

        var ids = arena.Take<NetworkEntity>(count);
        var generations = arena.Take<NetworkGeneration>(count);
        var ownerEntities = arena.Take<OwnerEntity>(count);
        var ownerClients = arena.Take<OwnerClientId>(count);
        var predicted = arena.Take<PredictedEntity>(count);
        var synchronized = arena.Take<bool>(count);
        var served = arena.Take<bool>(count);
        for (var k = 0; k < count; k++)
        {
            var i = order[k];
            synchronized[i] = false;
            served[i] = false;
            var request = requests[i];
            var p = players.AsSpan().BinarySearch(request.Owner);
            if (p < 0)
            {
                LogError("Trying to predict non-player owned entity '" + Label(requestEntities[i]) + "'");
                continue;
            }

            ref var counter = ref counters.GetItem(p);
            var client = clients[p];
            if (!Draw(ref counter, client.Value, takenIds, taken, out var id, out var generation))
            {
                LogError(string.Format(CultureInfo.InvariantCulture, "No free network id for client {0}: request of '{1}' dropped", client.Value, Label(requestEntities[i])));
                continue;
            }

            served[i] = true;
            synchronized[i] = !request.LocalOnly;
            ids[i] = id;
            generations[i] = generation;
            ownerEntities[i] = hasOwner[i] ? owners[i] : new OwnerEntity(players[p]);
            ownerClients[i] = hasOwner[i] ? OwnerClientId.Invalid : new OwnerClientId(client);
            predicted[i] = new PredictedEntity { PlayerCounter = startCounters[p].Value, PlayerEntity = players[p] };
        }

        world.AddComponents(requestEntities, ids, synchronized, sorted: true);
        world.AddComponents(requestEntities, generations, synchronized, sorted: true);
        world.AddComponents(requestEntities, ownerEntities, synchronized, sorted: true);
        world.AddTags<ExportNetworkEntityTag>(requestEntities, synchronized, sorted: true);
        world.AddComponents(requestEntities, predicted, served, sorted: true);
        world.AddComponents(requestEntities, ownerClients, served, sorted: true);
        world.AddTags<LocalEntityTag>(requestEntities, served, sorted: true);
        world.RemoveComponents<PredictEntityRequest>(requestEntities);
        _players.UpdateComponents(counters);
    }

    // Draws until the id is free; a counter that went all the way round without a free id gives up.
    private bool Draw(ref PlayerSpawnCounter counter, byte client, Slice<ushort> takenIds, Slice<NetworkEntity> taken, out NetworkEntity id, out NetworkGeneration generation)
    {
        ReadOnlySpan<ushort> sorted = takenIds.AsSpan();
        for (var draw = 0; draw < MaxDraws; draw++)
        {
            counter.Next(client, out id, out generation);
            var at = sorted.BinarySearch(id.Id);
            if (at < 0)
            {
                return true;
            }

            LogWarning("Prediction based on wrong counter value. Existing label: " + Label(FindEntity(taken, id))
                + "\nCould happen because of physics differences or counter cycle loop");
        }

        id = NetworkEntity.Invalid;
        generation = NetworkGeneration.Initial;
        return false;
    }

    private Entity FindEntity(Slice<NetworkEntity> taken, NetworkEntity id)
    {
        for (var i = 0; i < taken.Length; i++)
        {
            if (taken[i].Id == id.Id)
            {
                return _identities.Entities[i];
            }
        }

        return Entity.Invalid;
    }

    private string Label(Entity entity) =>
        StringBuffer.GetString<DebugLabel>(World.TableManager, entity) ?? entity.ToString();

    // A value comparer: sorting every tick's requests allocates no closure.
    private readonly struct ByPriority(Slice<PredictEntityRequest> requests) : IComparer<int>
    {
        public int Compare(int a, int b)
        {
            var byPriority = requests[a].Priority.CompareTo(requests[b].Priority);
            return byPriority != 0 ? byPriority : a.CompareTo(b);
        }
    }
}
