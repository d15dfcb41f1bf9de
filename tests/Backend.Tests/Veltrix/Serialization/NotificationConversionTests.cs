/*
 * Checks how Serializer.ToModel turns a notification message into a domain notification, and which
 * messages it refuses. Converted notifications are observed through Accept: the Recorder visitor
 * notes in Seen which Visit overload ran and with what values, and the theory compares that text
 * with the expected one. Further tests cover missing parts, the mini profile with its nested
 * attribute bytes, and protobuf's rule for merging a oneof.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Domain.Model.Squads;
using Veltrix.Serialization;
using Dto = Veltrix.Serialization.Proto;
using static Backend.Tests.Veltrix.Serialization.WireContractTests;

namespace Backend.Tests.Veltrix.Serialization;

public sealed class NotificationConversionTests
{
    /// <summary>
    /// Must be of kind Utc, because Timestamp.FromDateTime throws for other kinds.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Each row holds a label for the failure text, the message, and what Recorder should have
    /// seen. Some expected texts differ from the input on purpose: "Ann " loses its trailing space,
    /// "Squad-1" and "Game-9" are lowered, and the session id "Other" keeps its case. Reason 7 has
    /// no name, so the enum prints as its number, and an unset catalog version reads as 0.
    /// </summary>
    public static TheoryData<string, Dto.Notification, string> Convertible => new()
    {
        { "friend request", new() { FriendRequest = new() { Requester = Profile("Ann "), CreatedAt = Timestamp.FromDateTime(Noon) } }, "friend Ann at " + Noon.Ticks },
        { "squad invite", new() { SquadInvite = new() { SquadId = "Squad-1", Inviter = Profile("Bob"), ExpiresAt = Timestamp.FromDateTime(Noon) } }, "invite squad-1 by Bob" },
        { "recall, disbanded", new() { SquadInviteRecall = new() { SquadId = "S", Reason = Dto.SquadInviteRecallNotification.Types.SquadInviteRecallReason.SquadDisbanded } }, "recall s SquadDisbanded" },
        { "recall, unnamed reason", new() { SquadInviteRecall = new() { SquadId = "s", Reason = (Dto.SquadInviteRecallNotification.Types.SquadInviteRecallReason)7 } }, "recall s 7" },
        { "knocked out", new() { SessionKnockedOut = new() { SessionId = "lost", Reason = Dto.SessionKnockedOutNotification.Types.SessionKnockOutReason.ParallelSessions } }, "knocked ParallelSessions" },
        { "login", new() { Login = new() { SourceSessionId = "Other" } }, "login Other" },
        { "player deleted", new() { PlayerDeleted = new() }, "deleted" },
        { "game result", new() { GameResult = new() { GameId = "Game-9" } }, "game game-9" },
        { "catalog changed to 0", new() { CatalogChanged = new() }, "catalog 0" },
    };

    [Theory]
    [MemberData(nameof(Convertible))]
    public void Each_convertible_notification_reaches_its_own_visit(string name, Dto.Notification message, string seen)
    {
        // A new visitor for every row, so no text is left over from an earlier one.
        var visitor = new Recorder();

        Serializer.ToModel(message).Accept(visitor);

        // Uses True instead of Equal so that a failure shows the row's label beside the text seen.
        Assert.True(seen == visitor.Seen, name + ": " + visitor.Seen);
    }

    /// <summary>
    /// PlayerBanned is a case of the message that conversion refuses, and None is what ValueCase
    /// gives when nothing is set. Both end in the same error, which carries the case name.
    /// </summary>
    [Theory]
    [InlineData("PlayerBanned")]
    [InlineData("None")]
    public void A_banned_player_s_or_an_empty_notification_is_refused(string caseName)
    {
        var message = caseName == "None" ? new Dto.Notification() : new Dto.Notification { PlayerBanned = new() };

        var error = Assert.Throws<ArgumentException>(() => Serializer.ToModel(message));

        Assert.StartsWith("Notification of type " + caseName + " is not supported", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_friend_request_or_invite_missing_its_profile_or_time_fails()
    {
        // In order, these leave out the requester, the creation time and the inviter, each with
        // the other parts present so that a single absence causes the failure. A blank game id is
        // refused by a different exception type.
        Assert.Throws<global::Veltrix.Common.VeltrixException>(() => Serializer.ToModel(new Dto.Notification { FriendRequest = new() { CreatedAt = new Timestamp() } }));
        Assert.Throws<global::Veltrix.Common.VeltrixException>(() => Serializer.ToModel(new Dto.Notification { FriendRequest = new() { Requester = Profile("a") } }));
        Assert.Throws<global::Veltrix.Common.VeltrixException>(() => Serializer.ToModel(new Dto.Notification { SquadInvite = new() { SquadId = "s", ExpiresAt = new Timestamp() } }));
        Assert.Throws<ArgumentException>(() => Serializer.ToModel(new Dto.Notification { GameResult = new() { GameId = " " } }));
    }

    [Fact]
    public void A_mini_profile_keeps_the_id_s_case_and_reads_its_attribute_bytes_without_a_pool()
    {
        // Trailing spaces go but the leading one stays: " Ann  " becomes " Ann". With no attribute
        // bytes, the shared empty bundle is returned.
        var empty = Serializer.ToModel(Profile(" Ann  "));
        Assert.Equal(" Ann", empty.Id.Value);
        Assert.Same(ReadonlyBundle.Empty, empty.Attributes);

        // The attributes field holds a complete serialized bundle as bytes, so it is parsed in a
        // second step.
        var withAttributes = Serializer.ToModel(new Dto.MiniProfile { PlayerId = "a", Attributes = Serializer.BundleToBytes(Bundle(("level", 3L))).ToByteString() });
        Assert.Equal(Bundle(("level", 3L)), withAttributes.Attributes);

        // This entry names its path by an index into a strings pool. A mini profile is read
        // without one, so even index 0 cannot be resolved and the read fails.
        var pooled = new Dto.Bundle { Entries = { new Dto.Bundle.Types.Entry { PathStringIdx = 0, Value = new() { Long = 1 } } } };
        Assert.Throws<ArgumentNullException>(() => Serializer.ToModel(new Dto.MiniProfile { PlayerId = "a", Attributes = pooled.ToByteString() }));
    }

    [Fact]
    public void Merging_a_login_into_a_game_result_leaves_the_login()
    {
        var target = new Dto.Notification { GameResult = new() { GameId = "g" } };

        // Both cases belong to one oneof, which holds one value at a time, so merging a different
        // case replaces the earlier one instead of combining them.
        target.MergeFrom(new Dto.Notification { Login = new() { SourceSessionId = "s" } });

        Assert.Equal(Dto.Notification.ValueOneofCase.Login, target.ValueCase);
        Assert.Equal("s", target.Login.SourceSessionId);
        Assert.Null(target.GameResult);
    }

    private static Dto.MiniProfile Profile(string id) => new() { PlayerId = id };

    /// <summary>
    /// The overload that runs is chosen by the notification's Accept, so the leading word in Seen
    /// tells which one it was. Changing a text here means changing the rows of Convertible too.
    /// </summary>
    private sealed class Recorder : INotificationVisitor
    {
        /// <summary>
        /// Starts empty, which matches no expected text, so a notification that calls no Visit
        /// fails the theory.
        /// </summary>
        public string Seen { get; private set; } = "";

        public void Visit(FriendRequestNotification notification) => Seen = "friend " + notification.Profile.Id + " at " + notification.CreatedAt.Ticks;

        public void Visit(SquadInviteNotification notification) => Seen = "invite " + notification.Squad + " by " + notification.Inviter.Id;

        public void Visit(SquadInviteRecallNotification notification) => Seen = "recall " + notification.SquadId + " " + notification.Reason;

        public void Visit(SessionKnockedOutNotification notification) => Seen = "knocked " + notification.KnockOutReason;

        public void Visit(LoginNotification notification) => Seen = "login " + notification.SourceSessionId;

        public void Visit(PlayerDeletedNotification notification) => Seen = "deleted";

        public void Visit(GameResultNotification notification) => Seen = "game " + notification.GameId;

        public void Visit(CatalogChangedNotification notification) => Seen = "catalog " + notification.CatalogVersion.Value;
    }
}
