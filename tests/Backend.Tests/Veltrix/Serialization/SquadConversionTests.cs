/*
 * Checks how squad snapshots and event batches turn from wire bytes into domain objects. The tests
 * build messages with Snapshot() and ReadyBundle(), serialize them, pass the bytes to Serializer,
 * and where behaviour matters carry on into Squad.Restore and ToSnapshot. Snapshot() returns a new
 * message per call, so a test can spoil its copy without touching another. The expected values
 * depend on details in that builder, such as stray whitespace, mixed case and 150 nanoseconds, so
 * changing it means rechecking the assertions.
 */
using Backend.Tests.Support;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Squads;
using Veltrix.Serialization;
using SquadEvents = global::Veltrix.Domain.Model.Squads.Events;
using Dto = Veltrix.Serialization.Proto;

namespace Backend.Tests.Veltrix.Serialization;

public sealed class SquadConversionTests
{
    /// <summary>
    /// The UTC kind is required: Timestamp.FromDateTime throws for a DateTime of another kind.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Zero_bytes_are_a_batch_without_events_but_no_squad()
    {
        Assert.Empty(Serializer.SquadEventsFromBytes((byte[]?)null));
        Assert.Empty(Serializer.SquadEventsFromBytes([]));

        // Zero bytes parse as a valid message with nothing set, so the failure comes from the
        // conversion. The text must name created_at although the lobby id and settings are missing
        // too.
        var error = Assert.Throws<VeltrixException>(() => Serializer.SquadSnapshotFromBytes((byte[]?)null));
        Assert.Contains("SquadSnapshot.created_at", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_snapshot_converts_with_its_identifiers_normalised_and_its_lists_in_wire_order_and_restores_as_a_squad()
    {
        var bytes = Snapshot().ToByteArray();

        var snapshot = Serializer.SquadSnapshotFromBytes(bytes);

        Assert.Equal("lobby-a", snapshot.LobbyId.Value);
        // Only trailing whitespace goes: " Ann \t" becomes " Ann" with its leading space and case
        // kept, while the lobby id "Lobby-A" is lowercased.
        Assert.Equal(" Ann", snapshot.CreatorId.Value);
        Assert.Equal(["Bob", "Bob"], snapshot.KickedPlayers.Select(static p => p.Value));
        // The builder leaves the member limit unset, which reads as 0 and is accepted, unlike a
        // missing cooldown.
        Assert.Equal((0, TimeSpan.FromMinutes(5)), (snapshot.Settings.MaxMembers, snapshot.Settings.InviteCooldown));
        Assert.Equal(DateTimeKind.Utc, snapshot.CreatedAt.Kind);
        // 150 ns past the second is one whole tick; the rest is dropped.
        Assert.Equal(Noon.AddTicks(1), snapshot.Players[0].JoinedAt);
        Assert.True(snapshot.Players[0].Attributes.GetBool("ready", false));
        // The builder sets no squad attributes, and the absent message must yield the shared empty
        // instance, not merely an equal one.
        Assert.Same(ReadonlyBundle.Empty, snapshot.Attributes);

        // The squad keeps kicked players as a set, so the restored round compares a snapshot without the duplicate.
        var plain = Snapshot();
        // Index 1 is "Bob  ", which normalises to the same identifier as index 0.
        plain.KickedPlayers.RemoveAt(1);
        var single = Serializer.SquadSnapshotFromBytes(new ReadOnlySpan<byte>(plain.ToByteArray()));
        Assert.Empty(SnapshotComparer.Differences(single, Squad.Restore(single).ToSnapshot()));
    }

    /// <summary>
    /// Each row spoils one part of a valid snapshot, so the expected text can be tied to that part.
    /// Blank identifiers fail with a general argument message, while absent messages are reported
    /// by their schema name and field.
    /// </summary>
    public static TheoryData<string, Action<Dto.SquadSnapshot>, string> BrokenSnapshots => new()
    {
        { "empty lobby id", static s => s.LobbyId = "", "Argument can't be null or empty string." },
        { "blank member id", static s => s.Members[0].PlayerId = "  ", "Argument can't be null or empty string." },
        { "no settings", static s => s.Settings = null, "SquadSnapshot.settings is required" },
        { "no invite cooldown", static s => s.Settings.InviteCooldown = null, "SquadSettings.invite_cooldown is required" },
        { "member without join time", static s => s.Members[0].JoinedAt = null, "SquadMemberSnapshot.joined_at is required" },
        { "invitation without expiry", static s => s.Invites.Add(new Dto.SquadInviteSnapshot { InviterId = "a", InviteeId = "b" }), "SquadInviteSnapshot.expires_at is required" },
    };

    [Theory]
    [MemberData(nameof(BrokenSnapshots))]
    public void A_snapshot_missing_what_the_squad_needs_fails(string name, Action<Dto.SquadSnapshot> spoil, string text)
    {
        var dto = Snapshot();
        spoil(dto);

        // ThrowsAny accepts any exception type, so the row's text is what tells one failure from
        // another.
        var error = Assert.ThrowsAny<Exception>(() => Serializer.SquadSnapshotFromBytes(dto.ToByteArray()));

        Assert.True(error.Message.Contains(text, StringComparison.Ordinal), name + ": " + error.Message);
    }

    [Fact]
    public void A_batch_converts_in_order_and_applies_to_a_restored_squad()
    {
        // Order matters here because assertions pick events by index and the squad replays them in
        // turn. Bob is invited and then joins before his attributes change, and Eve is kicked
        // before she leaves.
        var batch = new Dto.SquadEventsBatch
        {
            Events =
            {
                new Dto.SquadEvent { PlayerInvited = new Dto.PlayerInvited { InviteeId = "Bob", InviterId = " Ann", ExpiresAt = Timestamp.FromDateTime(Noon) } },
                new Dto.SquadEvent { PlayerJoined = new Dto.PlayerJoined { PlayerId = "Bob", JoinedAt = Timestamp.FromDateTime(Noon) } },
                new Dto.SquadEvent { InviteRejected = new Dto.InviteRejected { PlayerId = "Cy", Reason = Dto.InviteRejectionReason.Timeout } },
                new Dto.SquadEvent { InviteRejected = new Dto.InviteRejected { PlayerId = "Di", Reason = (Dto.InviteRejectionReason)7, CooldownExpiresAt = Timestamp.FromDateTime(Noon) } },
                new Dto.SquadEvent { JoinedMatchmaking = new Dto.JoinedMatchmaking { TicketId = "Ticket-7" } },
                new Dto.SquadEvent { LobbyIdChanged = new Dto.LobbyIdChanged { LobbyId = "Lobby-B" } },
                new Dto.SquadEvent { SquadMemberAttributesChanged = new Dto.SquadMemberAttributesChanged { PlayerId = "Bob", Attributes = ReadyBundle() } },
                new Dto.SquadEvent { PlayerKicked = new Dto.PlayerKicked { PlayerId = "Eve" } },
                new Dto.SquadEvent { PlayerLeft = new Dto.PlayerLeft { PlayerId = "Eve" } },
            },
        };

        var events = Serializer.SquadEventsFromBytes(batch.ToByteArray());
        var squad = Squad.Restore(Serializer.SquadSnapshotFromBytes(Snapshot().ToByteArray()));
        foreach (var @event in events)
            @event.Visit(squad);

        var rejected = (SquadEvents.InviteRejected)events[2];
        // Cy's rejection has no cooldown time on the wire, which must become an option without a
        // value rather than a default date.
        Assert.Equal((SquadInviteRejectionReason.Timeout, false), (rejected.Reason, rejected.CooldownExpiresAt.IsExists));
        // The wire enum has no name for 7; the number must pass through unchanged instead of
        // failing or falling back to another reason.
        Assert.Equal(7, (int)((SquadEvents.InviteRejected)events[3]).Reason);
        // The wire's JoinedMatchmaking arrives as MatchmakingTicketCreated, and the ticket id
        // keeps its capital letter, unlike a lobby id.
        Assert.Equal("Ticket-7", ((SquadEvents.MatchmakingTicketCreated)events[4]).TicketId.Value);
        var after = squad.ToSnapshot();
        Assert.Equal("lobby-b", after.LobbyId.Value);
        Assert.Equal([" Ann", "Bob"], after.Players.Select(static p => p.PlayerId.Value));
        Assert.True(after.Players[1].Attributes.GetBool("ready", false));
        // The first event invited Bob, so an empty list shows the invitation was gone once the
        // whole batch had been applied.
        Assert.Empty(after.Invites);
        Assert.Contains(after.InvitesOnCooldown, static c => c.PlayerId.Value == "Di" && c.CooldownExpiresAt == Noon);
        // The later PlayerLeft for Eve must not take her off the kicked list.
        Assert.Contains(after.KickedPlayers, static p => p.Value == "Eve");
    }

    [Fact]
    public void A_batch_with_one_unreadable_event_fails_as_a_whole()
    {
        // Two readable events come before an empty one, so a conversion that returned the readable
        // part would not pass. The call itself must throw, which rules out putting the work off
        // until the result is enumerated.
        var batch = new Dto.SquadEventsBatch
        {
            Events = { new Dto.SquadEvent { PlayerLeft = new() { PlayerId = "a" } }, new Dto.SquadEvent { PlayerKicked = new() { PlayerId = "b" } }, new Dto.SquadEvent() },
        };

        var error = Assert.Throws<ArgumentException>(() => Serializer.SquadEventsFromBytes(batch.ToByteArray()));

        Assert.StartsWith("Unsupported squad event type code None", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Nanos = 150 is deliberately finer than a 100 ns tick. The member limit, squad attributes and
    /// invitations stay unset to exercise the defaults.
    /// </summary>
    private static Dto.SquadSnapshot Snapshot() =>
        new()
        {
            CreatorId = " Ann \t",
            CreatedAt = Timestamp.FromDateTime(Noon),
            LobbyId = "Lobby-A",
            Members = { new Dto.SquadMemberSnapshot { PlayerId = " Ann", JoinedAt = new Timestamp { Seconds = Timestamp.FromDateTime(Noon).Seconds, Nanos = 150 }, Attributes = ReadyBundle() } },
            InvitesCooldown =
            {
                new Dto.SquadInviteCooldownSnapshot { PlayerId = "Zed", CooldownExpiresAt = Timestamp.FromDateTime(Noon) },
            },
            Settings = new Dto.SquadSettings { InviteCooldown = Duration.FromTimeSpan(TimeSpan.FromMinutes(5)) },
            KickedPlayers = { "Bob", "Bob  " },
        };

    /// <summary>
    /// The value is true because the tests read it with a fallback of false; a lost entry would
    /// then show up as false.
    /// </summary>
    private static Dto.Bundle ReadyBundle() =>
        new() { Entries = { new Dto.Bundle.Types.Entry { PathString = "ready", Value = new Dto.BundleValue { Bool = true } } } };
}
