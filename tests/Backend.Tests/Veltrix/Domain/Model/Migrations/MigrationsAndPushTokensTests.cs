/*
 * Checks the two small event-driven parts of a profile, the push token storage and the list of
 * applied migrations. The tests restore an entity from a snapshot, play events on it and compare
 * the snapshot it creates afterwards. Entities restored through the events players only replay,
 * while one restored with an operation context can also register new events, and the last two
 * tests cover both sides of that difference. Events belonging to other entities are played too,
 * since each entity must ignore what isn't its own.
 */
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;
using TaskId = Veltrix.Domain.Model.Schedule.TaskId;

namespace Backend.Tests.Veltrix.Domain.Model.Migrations;

public sealed class MigrationsAndPushTokensTests
{
    private static readonly PushTokenId Phone = new(PushTokenType.Firebase, "phone-token");
    private static readonly PushTokenId Tablet = new(PushTokenType.Firebase, "tablet-token");
    private static readonly DateTime Applied = new(2026, 2, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Holds 3 as the last migration known at profile creation and 4 as the only applied one, so a
    /// test can tell the two values apart. Static fields initialize in textual order, so Applied
    /// has to stay above this field, and the tokens above TokenCases.
    /// </summary>
    private static readonly ProfileMigrationsSnapshot Applied4 =
        new(Option.Some(MigrationId.ValueOf(3)), [new AppliedMigration(MigrationId.ValueOf(4), Applied)]);

    /// <summary>Events played in turn on an empty storage, and the tokens left.</summary>
    private static readonly Dictionary<string, (IEvent[] Events, PushTokenId[] Left)> TokenCases = new()
    {
        ["one token added twice and removed once leaves none"] =
            ([new PushTokenAdded(Phone), new PushTokenAdded(Tablet), new PushTokenAdded(Phone), new PushTokenRemoved(Phone)], [Tablet]),
        ["additions keep their order, duplicates included"] =
            ([new PushTokenAdded(Tablet), new PushTokenAdded(Phone), new PushTokenAdded(Tablet)], [Tablet, Phone, Tablet]),
        ["the same text under another service type removes nothing"] =
            ([new PushTokenAdded(Phone), new PushTokenRemoved(new PushTokenId((PushTokenType)1, "phone-token"))], [Phone]),
        ["removing a token not held is no failure"] = ([new PushTokenRemoved(Phone)], []),
        ["foreign events change nothing"] =
            ([new PushTokenAdded(Phone), Foreign.Task, Foreign.Money, new MigrationProcessed(MigrationId.ValueOf(9), Applied)], [Phone]),
    };

    /// <summary>
    /// Only the names go to the theory, which looks the events up again, so the test output shows a
    /// readable case name.
    /// </summary>
    public static TheoryData<string> TokenCaseNames => new(TokenCases.Keys);

    [Theory]
    [MemberData(nameof(TokenCaseNames))]
    public void The_push_token_storage_adds_and_removes_as_its_events_say(string name)
    {
        var (events, left) = TokenCases[name];
        // Each case starts from a new empty storage, so nothing carries over between cases.
        var storage = PushTokenStorageEventsPlayer.Restore(EventPath.Root, PushTokenStorageSnapshot.Empty);

        foreach (var @event in events)
            storage.Play(@event);

        // The comparison is ordered and counts duplicates: adding the same token twice keeps two
        // entries, and one removal drops both. Service type and text together identify a token.
        Assert.Equal(left, storage.CreateSnapshot().Tokens.Select(static token => token.Id));
        Assert.Equal("push-tokens", storage.Path.Value);
    }

    [Fact]
    public void The_token_snapshot_text_names_each_service_and_length_but_no_token()
    {
        var storage = PushTokenStorageEventsPlayer.Restore(EventPath.Root, PushTokenStorageSnapshot.Empty);
        storage.Play(new PushTokenAdded(Phone));
        storage.Play(new PushTokenAdded(Tablet));

        var text = storage.CreateSnapshot().ToString();

        // The lengths are those of "phone-token" and "tablet-token", 11 and 12 characters.
        Assert.Equal("Tokens=Firebase(length=11),Firebase(length=12)", text);
        // The ordinal comparison is case-sensitive, so the label "Tokens=" doesn't match and only
        // leaked token text would.
        Assert.DoesNotContain("token", text, StringComparison.Ordinal);
        Assert.Equal("Tokens=", PushTokenStorageSnapshot.Empty.ToString());
    }

    [Fact]
    public void Migrations_append_each_processed_migration_and_ignore_foreign_events()
    {
        var migrations = ProfileMigrationsEventsPlayer.Restore(EventPath.Root, Applied4);
        // Taken before the events and compared after them, so it also proves that later plays
        // don't alter a snapshot already handed out.
        var before = migrations.CreateSnapshot();

        migrations.Play(Foreign.Task);
        migrations.Play(Foreign.Money);
        migrations.Play(new PushTokenAdded(Phone));
        migrations.Play(new MigrationProcessed(MigrationId.ValueOf(2), Applied.AddDays(1)));
        migrations.Play(new MigrationProcessed(MigrationId.ValueOf(2), Applied.AddDays(2)));

        Assert.Equal("migrations", migrations.Path.Value);
        Assert.Empty(SnapshotComparer.Differences(Applied4, before));
        // Migrations are neither sorted nor merged: 2 follows 4, and its second processing is a
        // further entry with its own time.
        Assert.Equal(
            [(4, Applied), (2, Applied.AddDays(1)), (2, Applied.AddDays(2))],
            migrations.CreateSnapshot().AppliedMigrations.Select(static migration => (migration.Id.Value, migration.ProcessedAt)));
        // Played migrations leave the value recorded at profile creation at 3.
        Assert.Equal(MigrationId.ValueOf(3), migrations.CreateSnapshot().LastKnownMigrationOnProfileCreate.Value);
    }

    [Fact]
    public void Registering_an_applied_migration_passes_it_stamped_with_the_operation_time()
    {
        // An opened context already has a stage, without which registering an event would throw.
        var context = CollectingOperationContext.Opened();
        var migrations = ProfileMigrations.Restore(context, EventPath.Root, ProfileMigrationsSnapshot.Empty);

        migrations.RegisterAppliedMigration(MigrationId.ValueOf(5));

        // One call must do both things: record a single event in the context and apply it to the
        // entity, with the time taken from the context and not from the clock.
        var envelope = Assert.Single(context.RegisteredEvents);
        Assert.Equal(("migrations", new MigrationProcessed(MigrationId.ValueOf(5), CollectingOperationContext.DefaultCreatedAt)), (envelope.Path.Value, envelope.Event));
        var applied = Assert.Single(migrations.AppliedMigrations);
        Assert.Equal((5, CollectingOperationContext.DefaultCreatedAt), (applied.Id.Value, applied.ProcessedAt));
        Assert.True(migrations.LastKnownMigrationOnProfileCreate.IsEmpty);
    }

    [Fact]
    public void Registering_on_the_null_context_fails_with_no_operation_before_anything_changes()
    {
        // The cast exposes the registering method on an entity restored for replay only, which
        // acts on the null context.
        var migrations = (ProfileMigrations)ProfileMigrationsEventsPlayer.Restore(EventPath.Root, Applied4);

        var error = Assert.Throws<InvalidOperationException>(() => migrations.RegisterAppliedMigration(MigrationId.ValueOf(5)));

        Assert.Equal("No operation", error.Message);
        // The state must equal the starting snapshot, so the refusal has to come before the new
        // migration is added.
        Assert.Empty(SnapshotComparer.Differences(Applied4, migrations.CreateSnapshot()));
    }

    /// <summary>
    /// Sample events that neither entity under test handles.
    /// </summary>
    private static class Foreign
    {
        public static readonly IEvent Task = new TaskAdded(
            TaskId.ValueOf("daily-reward"), ReadonlyBundle.Empty, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch, executeInBackground: false);

        public static readonly IEvent Money = new MoneyReceived(CurrencySource.Free, Currency.ValueOf("soft"), 5);
    }
}
