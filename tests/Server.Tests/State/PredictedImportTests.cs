/*
 * Tests when a client gives up an entity it predicted but finds missing from a server snapshot.
 * The client world holds a player, a predicted entity and a local-only one, while ServerSnapshot
 * builds a second, short-lived world and exports it through the same protocol factory. ReadState
 * then imports that snapshot into the client world, and the checks look at the destroy tag, the
 * prediction mark and the spawn counter. Entities of the two worlds are matched by their network
 * ids, so both sides have to use the same ones.
 */
using Lattix;
using Lattix.Network;
using Lattix.Network.Prediction;
using Server.Tests.Support;
using Vantor.Battle.Prediction;
using Vantor.Foundation;
using Vantor.Server.Hosting;

namespace Server.Tests.State;

/// <summary>A predicting client's import loop as the game state and the prediction wire it, fed one server snapshot.</summary>
public sealed class PredictedImportTests : IDisposable
{
    private const int Client = 1;
    /// <summary>
    /// The server counter in the test data is either equal to this or one above it, which is the
    /// boundary between input still pending and input served.
    /// </summary>
    private const int EntityCounter = 10;
    private const int ClientCounter = 12;

    private readonly World _world = new();
    private readonly QorFrame.GameInstance _instance = new(new NullLogger(), new NullSerializer());
    private readonly ProtocolFactory _protocol = new(new CollectingDebugger());
    private readonly GameState _state;

    public PredictedImportTests()
    {
        _state = new GameState(_instance, new GameStateParameters
        {
            Battle = new BattleDescriptor(string.Empty, TestCatalog.Satchel, string.Empty, string.Empty),
            World = _world,
            ExecutionFlags = new ExecutionFlags { HasInput = true },
            ProtocolFactory = _protocol,
            SatchelCatalog = TestCatalog.Create(),
            Input = new InputQueueWrapper(_instance.Inputs),
            Debugger = new CollectingDebugger(),
            Host = new RecordingHost(),
        });
        ClientPrediction.AddSystems(_world);
    }

    /// <summary>
    /// The state goes first, because it was built on the instance and the world and may still use
    /// them while it shuts down.
    /// </summary>
    public void Dispose()
    {
        _state.Dispose();
        _instance.Dispose();
        _world.Dispose();
    }

    // The entity was predicted at counter 10 and the client has drawn on to 12. A server counter past 10 means the
    // authority served that input; a twin it made and already dropped is in no snapshot, so the entity has to go.
    [Theory]
    [InlineData(11, false, true, true)]
    [InlineData(11, false, false, true)]
    [InlineData(10, false, true, false)]
    [InlineData(11, true, true, false)]
    public void A_predicted_entity_without_a_twin_goes_once_the_servers_counter_shows_its_input_served(int serverCounter, bool twin, bool confirmed, bool dropped)
    {
        // The server world gives its player id 2 as well, so the snapshot's counter lands on this
        // entity.
        var player = NetworkedEntity(new NetworkEntity(2));
        _world.AddTag<LocalEntityTag>(player);
        _world.AddComponent(player, new PlayerSpawnCounter { Value = ClientCounter });
        // Keeps the client's own counter beside the component that the import overwrites, so that
        // a confirmed read can put 12 back.
        _world.AddComponent(player, new PredictedData<PlayerSpawnCounter> { Value = new PlayerSpawnCounter { Value = ClientCounter } });
        // The client number sits above the counter bits. With the ids of client 1 starting at 512,
        // counter 10 gives 522.
        var id = new NetworkEntity((ushort)((Client << PlayerSpawnCounter.OwnerOffset) + EntityCounter));
        var predicted = NetworkedEntity(id);
        var mark = new PredictedEntity { PlayerCounter = EntityCounter, PlayerEntity = player };
        _world.AddComponent(predicted, mark);
        var localOnly = _world.CreateEntity();
        // Carries the same mark and counter but no network id, so the import has nothing to match
        // it with.
        _world.AddComponent(localOnly, mark);

        using var snapshot = ServerSnapshot(serverCounter, twin ? id : null);
        _state.ReadState(confirmed, snapshot);

        Assert.Equal(dropped, _world.HasTag<NetworkDestroyedTag>(predicted));
        // The arrival of the twin takes the mark off, as the entity is then backed by the server.
        // Without a twin the mark stays, even on an entity that is being dropped.
        Assert.Equal(!twin, _world.HasComponent<PredictedEntity>(predicted));
        Assert.False(_world.HasTag<NetworkDestroyedTag>(player));
        // A confirmed snapshot leaves the client at its own 12, so ids it has already drawn are
        // not drawn again. An unconfirmed one leaves the value from the server.
        Assert.Equal(confirmed ? ClientCounter : serverCounter, _world.GetComponentOrDefault<PlayerSpawnCounter>(player).Value);

        // An entity the authority never sees is no twin's to miss.
        Assert.True(_world.HasComponent<PredictedEntity>(localOnly));
        Assert.False(_world.HasTag<NetworkDestroyedTag>(localOnly));
    }

    private Entity NetworkedEntity(NetworkEntity id) => NetworkedEntity(_world, id);

    /// <summary>
    /// Static and given the world, so that client and server entities are built with the same
    /// generation and owner client.
    /// </summary>
    private static Entity NetworkedEntity(World world, NetworkEntity id)
    {
        var entity = world.CreateEntity();
        world.AddComponent(entity, id);
        world.AddComponent(entity, NetworkGeneration.Initial);
        world.AddComponent(entity, new OwnerClientId(new ClientId(Client)));
        return entity;
    }

    /// <summary>
    /// The caller owns the returned snapshot and disposes it. The server world is gone by then, so
    /// the snapshot must not depend on it.
    /// </summary>
    private LattixSnapshot ServerSnapshot(int counter, NetworkEntity? twin)
    {
        using var server = new World();
        var export = server.AddLoop(new ExportSnapshotLoop());
        // Uses the protocol of the client under test, so that both sides agree on the layout of
        // the snapshot.
        export.AddSystem(_protocol.CreateExportSystem());
        var player = NetworkedEntity(server, new NetworkEntity(2));
        // The export tag is what brings an entity into the snapshot, and the player needs it for
        // its counter to reach the client.
        server.AddTag<ExportNetworkEntityTag>(player);
        server.AddComponent(player, new PlayerSpawnCounter { Value = counter });
        // With no twin the snapshot holds the player alone, which is how the client sees an entity
        // the server does not have.
        if (twin is { } id)
        {
            server.AddTag<ExportNetworkEntityTag>(NetworkedEntity(server, id));
        }

        var snapshot = _protocol.CreateSnapshot(null);
        export.Execute(snapshot);
        return snapshot;
    }
}
