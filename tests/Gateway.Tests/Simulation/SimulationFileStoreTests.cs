/*
 * Checks that SimulationFileStore keeps its command queue and player snapshot in one JSON file
 * that another instance can read back, and that it refuses a file it cannot read. The first test
 * fills a store with two transactions executed on a running test peer, then opens new stores over
 * the same path so that the answers come from disk. The theory writes broken contents by hand,
 * some built with Entry, and examines the exception thrown by the constructor. Both work in a
 * folder unique to the test instance, which Dispose deletes.
 */
using Gateway.Tests.Api;
using Gateway.Tests.Squads;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Testing;
using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Veltrix.Serialization;

namespace Gateway.Tests.Simulation;

public sealed class SimulationFileStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "simulation-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Hides System.IO.File inside this class, so file calls here need the full name.
    /// </summary>
    private string File => Path.Combine(_folder, "simulation.json");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Queue_and_snapshot_come_back_from_the_file_in_wire_form_and_removals_answer_what_is_left()
    {
        await using var peer = await TestPeer.StartAsync();
        using var player = await PeerPlayer.SignInAsync(peer);
        // Lies three seconds back, so a store writing its own clock time instead of the execution
        // time would fail the ExecutedAt comparison.
        var executedAt = DateTime.SpecifyKind(DateTime.UtcNow.AddSeconds(-3), DateTimeKind.Utc);
        var first = (Id: TransactionId.Generate(), Command: Records.Currency("soft", 5));
        var second = (Id: TransactionId.Generate(), Command: Records.Currency("hard", 2));
        var one = await peer.Peer.Engine.ExecuteAsync(player.Id, first.Id, first.Command, new SeededRandom(11), executedAt);
        var two = await peer.Peer.Engine.ExecuteAsync(player.Id, second.Id, second.Command, new SeededRandom(12), executedAt);
        var stored = peer.Peer.Store.GetPlayer(player.Id)!;

        var store = new SimulationFileStore(File, new ApiHarness.SystemJson());
        Assert.True(store.PeekCommand().IsEmpty);
        Assert.True(store.LoadPlayerSnapshot().IsEmpty);
        store.EnqueueCommand(first.Command, first.Id, one, 11);
        // The seed is negative to show that its sign survives the file.
        store.EnqueueCommand(second.Command, second.Id, two, -12);
        store.SavePlayerSnapshot(new PlayerSnapshotVersioned(Serializer.PlayerFromBytes(stored.Snapshot), new PlayerDataVersion((int)stored.Version)));
        // A transaction id may be queued once; the two event batches read back below show that the
        // refused call added nothing.
        Assert.Throws<InvalidOperationException>(() => store.EnqueueCommand(first.Command, first.Id, one, 11));

        var reopened = new SimulationFileStore(File, new ApiHarness.SystemJson());
        var peeked = reopened.PeekCommand().Value;
        Assert.Equal(first.Id, peeked.TransactionId);
        var custom = peeked.Command.Custom;
        Assert.Equal(("Vantor.Meta.Model.Commands.Cheats.CheatAddCurrencyCommand", "{\"Currency\":\"soft\",\"Amount\":5}", 11, executedAt),
            (custom.TypeFullName, custom.Json, custom.RandomSeed, custom.ExecutedAt.ToDateTime()));
        Assert.Equal(EventBatchWriter.Bytes(one.Events), EventBatchWriter.Bytes(peeked.Events));
        Assert.Equal([EventBatchWriter.Bytes(one.Events), EventBatchWriter.Bytes(two.Events)],
            reopened.GetSimulatedTransactionsEvents().Select(EventBatchWriter.Bytes));
        var snapshot = reopened.LoadPlayerSnapshot().Value;
        Assert.Equal(stored.Version, snapshot.Version.Value);
        // The stored bytes take a round trip through the serializer first, so both sides are
        // compared in the same encoding.
        Assert.Equal(Serializer.PlayerToBytes(Serializer.PlayerFromBytes(stored.Snapshot)).ToArray(), Serializer.PlayerToBytes(snapshot.Snapshot).ToArray());

        // The result is the number of commands left: two minus the first gives 1, and an unknown
        // id removes nothing, so it is 1 again.
        Assert.Equal(1, reopened.RemoveCommand(first.Id));
        Assert.Equal(1, reopened.RemoveCommand(TransactionId.Generate()));
        Assert.Equal(-12, new SimulationFileStore(File, new ApiHarness.SystemJson()).PeekCommand().Value.Command.Custom.RandomSeed);
        reopened.RemoveAllCommands();
        var emptied = new SimulationFileStore(File, new ApiHarness.SystemJson());
        Assert.True(emptied.PeekCommand().IsEmpty);
        Assert.Empty(emptied.GetSimulatedTransactionsEvents());
        // Clearing the queue must keep the snapshot, which shares the file.
        Assert.False(emptied.LoadPlayerSnapshot().IsEmpty);
        // Saving must leave no second file, such as a temporary one, beside the store.
        Assert.Equal(["simulation.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Pairs file contents with a fragment the error must contain; two entries with the id "a", for
    /// example, must be reported with "twice".
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "not JSON", "cannot be read" },
        { "{\"Snapshot\":null}", "Queue" },
        { "{\"Snapshot\":null,\"Queue\":[],\"Extra\":1}", "Extra" },
        { "{\"Snapshot\":{\"Version\":-1,\"Player\":\"\"},\"Queue\":[]}", "negative" },
        { "{\"Snapshot\":{\"Version\":1,\"Player\":\"%%%\"},\"Queue\":[]}", "base" },
        { "{\"Snapshot\":null,\"Queue\":[" + Entry("a") + "," + Entry("a") + "]}", "twice" },
        { "{\"Snapshot\":null,\"Queue\":[" + Entry("") + "]}", "no transaction id" },
        { "{\"Snapshot\":null,\"Queue\":[{\"TransactionId\":\"a\"}]}", "TypeFullName" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_does_not_read_is_refused_naming_it_and_left_as_it_was(string contents, string reason)
    {
        Directory.CreateDirectory(_folder);
        System.IO.File.WriteAllText(File, contents);

        var refused = Assert.Throws<InvalidDataException>(() => new SimulationFileStore(File, new ApiHarness.SystemJson()));

        Assert.Contains(File, refused.Message, StringComparison.Ordinal);
        Assert.Contains(reason, refused.Message, StringComparison.OrdinalIgnoreCase);
        // The refusal must not overwrite the file, so its contents stay available for inspection.
        Assert.Equal(contents, System.IO.File.ReadAllText(File));
    }

    private static string Entry(string id) =>
        "{\"TransactionId\":\"" + id + "\",\"TypeFullName\":\"X.Y\",\"Json\":\"{}\",\"RandomSeed\":1,\"ExecutedAt\":\"2026-01-01T00:00:00Z\",\"Events\":\"\"}";
}
