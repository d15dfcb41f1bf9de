using Gateway.Tests.Api;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Shop;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Factors = Veltrix.Gateway.Client.Domain.Model.Auth.Factors;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using InstallToken = Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken;

namespace Gateway.Tests.Execution;

/// <summary><c>execute_command</c> over real TLS with the real client: the meta records and the test peer's commands through the peer's engine.</summary>
public sealed class ExecuteCommandTests
{
    private static readonly Currency Soft = Currency.ValueOf("soft");
    private static readonly string Cheat = typeof(CheatAddCurrencyCommand).FullName!;
    private static readonly string Ints = typeof(ApplyIntAttributeCommand).FullName!;

    [Fact]
    public async Task A_command_moves_the_player_one_version_on_and_a_repeated_transaction_id_returns_the_stored_transaction()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        var id = TransactionId.Generate();

        var first = await gateway.Api.Execute(Records.Currency("soft", 25), id);
        var again = await gateway.Api.Execute(Records.Currency("soft", 25), id);

        Assert.Equal((0, 1), (first.VersionBeforeExecution.Value, first.VersionAfterExecution.Value));
        var received = Assert.Single(first.Events.Select(static e => e.Event).OfType<MoneyReceived>());
        Assert.Equal((Soft, 25), (received.Currency, received.Amount));
        Assert.Equal((0, 1), (again.VersionBeforeExecution.Value, again.VersionAfterExecution.Value));
        Assert.Equal(first.Events.Count, again.Events.Count);
        var (version, snapshot) = await gateway.Api.GetPlayer();
        Assert.Equal(1, version.Value);
        Assert.Equal(25, snapshot.Wallet.GetAmountOf(Soft));
    }

    [Fact]
    public async Task A_cached_player_s_new_ids_are_not_looked_up_in_the_store_and_its_known_ids_still_answer_the_stored_transaction()
    {
        await using var gateway = await ApiHarness.StartAsync(settings: new Vantor.Gateway.Hosting.PeerSettings { CachedPlayers = 1, ActualizeAtSignIn = false });
        await gateway.SignInAsync();
        await using var other = await gateway.SecondAsync();
        await other.SignInAsync();
        var store = gateway.Peer.Peer.Store;
        var early = TransactionId.Generate();
        await gateway.Api.Execute(Records.Currency("soft", 5), early);
        // The other player takes the one cached place: the first comes back from the store, its kept ids with it.
        await other.Api.Execute(Records.Currency("soft", 1), TransactionId.Generate());
        await gateway.Api.Execute(Records.Currency("soft", 6), TransactionId.Generate());

        var lookups = store.TransactionLookups;
        for (var i = 0; i < 5; i++)
            await gateway.Api.Execute(Records.Currency("soft", 1), TransactionId.Generate());
        Assert.Equal(lookups, store.TransactionLookups);

        var again = await gateway.Api.Execute(Records.Currency("soft", 500), early);
        Assert.Equal((0, 1), (again.VersionBeforeExecution.Value, again.VersionAfterExecution.Value));
        Assert.Equal(16, (await gateway.Api.GetPlayer()).Snapshot.Wallet.GetAmountOf(Soft));
    }

    [Fact]
    public async Task Concurrent_commands_of_one_player_take_each_version_once()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();

        var transactions = await Task.WhenAll(Enumerable.Range(0, 10)
            .Select(_ => Task.Run(() => gateway.Api.Execute(Records.Currency("soft", 3), TransactionId.Generate()))));

        Assert.Equal(
            Enumerable.Range(0, 10).Select(static v => (v, v + 1)),
            transactions.Select(static t => (t.VersionBeforeExecution.Value, t.VersionAfterExecution.Value)).Order());
        var (version, snapshot) = await gateway.Api.GetPlayer();
        Assert.Equal((10, 30), (version.Value, snapshot.Wallet.GetAmountOf(Soft)));
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        { "System.IO.FileInfo", "\"/etc/passwd\"", "'System.IO.FileInfo' is not served" },
        { "Veltrix.Sandbox.Transaction", "{}", "'Veltrix.Sandbox.Transaction' is not served" },
        { typeof(Tripwire).FullName!, "{}", "is not served" },
        { Cheat, "{\"Currency\": \"soft\", ", "malformed JSON" },
        { Cheat, "{\"Currency\": \"soft\", \"Amount\": 1, \"Bonus\": 1}", "malformed JSON" },
        { Cheat, "{\"Currency\": \"soft\", \"Amount\": 1, \"$type\": \"x\"}", "malformed JSON" },
        { Cheat, "{\"Currency\": \"soft\", \"Amount\": 1, \"Amount\": 900}", "malformed JSON" },
        { Cheat, "{\"Currency\": \"soft\", \"Amount\": null}", "malformed JSON" },
        { Cheat, "{\"Currency\": \"soft\", \"Amount\": \"1\"}", "malformed JSON" },
        { Cheat, "null", "has no value" },
        { Ints, "{}", "malformed JSON" },
        { Ints, "{\"Attributes\": null}", "malformed JSON" },
        { Ints, "{\"Attributes\": {\"shown/" + new string('p', 251) + "\": 1}}", "at most 256 characters" },
        { Ints, "{\"Attributes\": {\"shown/a\": 1.5}}", "malformed JSON" },
        { Ints, "{\"Attributes\": {\"\": 1}}", "must not be empty" },
        { typeof(ApplyStringAttributeCommand).FullName!, "{\"Attributes\": {\"shown/a\": null}}", "'shown/a' has no value" },
        { typeof(ApplyStringArrayAttributeCommand).FullName!, "{\"Attributes\": {\"shown/a\": [\"x\", null]}}", "holds no null" },
        // A type of the meta model's command folder that is no record is refused like any other name.
        { typeof(Vantor.Meta.Model.Commands.MetaJsonSerializer).FullName!, "{}", "is not served" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Types_outside_the_registry_and_malformed_json_are_refused_as_invalid_requests(string type, string json, string message)
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();

        var error = await Assert.ThrowsAsync<InvalidRequestException>(() =>
            gateway.Api.Execute(new Command { Custom = new CustomCommand { TypeFullName = type, Json = json } }, TransactionId.Generate()));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(0, Tripwire.Made);
        Assert.Equal(0, (await gateway.Api.GetPlayer()).Version.Value);
    }

    [Fact]
    public async Task A_failing_command_changes_nothing_and_the_next_command_starts_from_the_stored_player()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();

        var error = await Assert.ThrowsAnyAsync<Exception>(() => gateway.Api.Execute(new FailingCommand("soft", 40), TransactionId.Generate()));
        var next = await gateway.Api.Execute(Records.Currency("soft", 2), TransactionId.Generate());

        Assert.Contains(FailingCommandHandler.Message, error.Message, StringComparison.Ordinal);
        Assert.Equal((0, 1), (next.VersionBeforeExecution.Value, next.VersionAfterExecution.Value));
        Assert.Equal(2, (await gateway.Api.GetPlayer()).Snapshot.Wallet.GetAmountOf(Soft));
    }

    [Fact]
    public async Task A_cached_player_the_store_moved_past_fails_its_command_once_and_the_next_starts_from_the_stored_player()
    {
        await using var gateway = await ApiHarness.StartAsync();
        var player = (await gateway.SignInAsync()).PlayerId.Value;
        await gateway.Api.Execute(Records.Currency("soft", 1), TransactionId.Generate());
        // Written behind the engine's back: its cached player is now one version behind the store.
        gateway.Peer.Peer.Store.UpdatePlayer(player, static stored => stored with { Version = stored.Version + 1 });

        var stale = await Assert.ThrowsAnyAsync<Exception>(() => gateway.Api.Execute(Records.Currency("soft", 10), TransactionId.Generate()));
        var next = await gateway.Api.Execute(Records.Currency("soft", 100), TransactionId.Generate());

        Assert.Contains("is not stored at version 1", stale.Message, StringComparison.Ordinal);
        Assert.Equal((2, 3), (next.VersionBeforeExecution.Value, next.VersionAfterExecution.Value));
        Assert.Equal(101, (await gateway.Api.GetPlayer()).Snapshot.Wallet.GetAmountOf(Soft));
    }

    [Fact]
    public async Task A_stored_transaction_is_found_by_its_id_after_a_restart()
    {
        await using var gateway = await ApiHarness.StartAsync();
        var token = (await gateway.SignInAsync()).Unused.InstallToken.Value.Value;
        var id = TransactionId.Generate();
        await gateway.Api.Execute(Records.Marker("rating", 7), id);

        await gateway.Peer.RestartAsync();
        await using var after = await gateway.SecondAsync();
        await after.Api.Auth(new Factors { InstallToken = Veltrix.Common.Option.Some(new InstallToken(token)) }, null, null, bindDisabled: false);
        var again = await after.Api.Execute(Records.Marker("rating", 9), id);

        Assert.Equal((0, 1), (again.VersionBeforeExecution.Value, again.VersionAfterExecution.Value));
        var changed = Assert.Single(again.Events.Select(static e => e.Event).OfType<BundleValueChanged>());
        Assert.Equal("7", changed.NewValue.ToString());
        Assert.Equal(1, (await after.Api.GetPlayer()).Version.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_client_s_execution_time_is_taken_only_when_the_peer_trusts_client_seeds(bool trusted)
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var gateway = await ApiHarness.StartAsync(clock, settings: new Vantor.Gateway.Hosting.PeerSettings { TrustClientSeeds = trusted });
        await gateway.SignInAsync();
        var sent = clock.GetUtcNow().AddDays(-3);
        var custom = new CustomCommand
        {
            TypeFullName = Cheat,
            Json = "{\"Currency\":\"soft\",\"Amount\":1}",
            RandomSeed = 42,
            ExecutedAt = Google.Protobuf.WellKnownTypes.Timestamp.FromDateTimeOffset(sent),
        };

        var transaction = await gateway.Api.Execute(new Command { Custom = custom }, TransactionId.Generate());

        Assert.Equal((trusted ? sent : clock.GetUtcNow()).UtcDateTime, transaction.CreatedAt);
    }

    /// <summary>A type whose construction the peer must never reach from wire text.</summary>
    public sealed class Tripwire
    {
        private static int _made;

        public Tripwire() => Interlocked.Increment(ref _made);

        public static int Made => Volatile.Read(ref _made);
    }
}
