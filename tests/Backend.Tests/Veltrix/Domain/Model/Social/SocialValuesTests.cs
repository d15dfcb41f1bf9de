/*
 * Checks small value types around friends, squads and matches: notifications, online status,
 * friends errors, ids, game results and teams. For notifications, each sample accepts a
 * RecordingVisitor, which writes down the name of the overload it was called through. For friends
 * errors, a server code goes through FromServer to an exception, whose type, flag and message are
 * compared with the row. The other tests build values directly and check their defaults, the
 * letter case of ids, copies of a source list and the printed text.
 */
using System.Reflection;
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Friends.Exceptions;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox.GameResults;
using ScheduleSnapshot = Veltrix.Domain.Model.Schedule.ScheduleSnapshot;
using TaskId = Veltrix.Domain.Model.Schedule.TaskId;

namespace Backend.Tests.Veltrix.Domain.Model.Social;

public sealed class SocialValuesTests
{
    private static readonly DateTime At = new(2026, 3, 14, 9, 30, 15, DateTimeKind.Utc);
    /// <summary>
    /// Must stay above Notifications, which reads it and At while it is built, since static fields
    /// are set in the order written.
    /// </summary>
    private static readonly MiniProfile Mia = new(new PlayerId("mia"), ReadonlyBundle.Empty);

    /// <summary>
    /// Each key is the type name of its sample and also the text that the visitor records for that
    /// type, so one string serves as case name, lookup key and expected result. A further
    /// notification type needs an entry here and a Visit in RecordingVisitor.
    /// </summary>
    private static readonly Dictionary<string, INotification> Notifications = new()
    {
        [nameof(FriendRequestNotification)] = new FriendRequestNotification(Mia, At),
        [nameof(SquadInviteNotification)] = new SquadInviteNotification(SquadId.ValueOf("s-1"), Mia, At),
        [nameof(SquadInviteRecallNotification)] = new SquadInviteRecallNotification(SquadId.ValueOf("s-1"), SquadInviteRecallReason.SquadDisbanded),
        [nameof(SessionKnockedOutNotification)] = new SessionKnockedOutNotification(SessionKnockOutReason.ParallelSessions),
        [nameof(LoginNotification)] = new LoginNotification("session-2"),
        [nameof(PlayerDeletedNotification)] = new PlayerDeletedNotification(),
        [nameof(GameResultNotification)] = new GameResultNotification(new GameId("G-1")),
        [nameof(CatalogChangedNotification)] = new CatalogChangedNotification(CatalogVersion.ValueOf(13)),
    };

    public static TheoryData<string> NotificationNames => new(Notifications.Keys);

    [Theory]
    [MemberData(nameof(NotificationNames))]
    public void Each_notification_calls_exactly_its_own_visit(string name)
    {
        var visitor = new RecordingVisitor();

        Notifications[name].Accept(visitor);

        // The whole list is compared, so an Accept that calls no overload, a wrong one or two of
        // them fails.
        Assert.Equal([name], visitor.Visits);
    }

    [Fact]
    public void Online_without_attributes_has_the_empty_bundle_never_none()
    {
        var attributes = new ReadonlyBundle(new Dictionary<BundlePath, BundleValue> { ["region"] = "eu" }, copyOnWrite: false);

        // The shared instance, the constructor without an argument and an explicit null must all
        // end up with the same empty bundle, so readers never meet a missing one.
        Assert.All(new[] { Online.Instance, new Online(), new Online(null) }, static online => Assert.Same(ReadonlyBundle.Empty, online.Attributes));
        Assert.Same(attributes, new Online(attributes).Attributes);
        Assert.IsAssignableFrom<OnlineStatus>(Offline.Instance);
        Assert.Same(Offline.Instance, new Friend(Mia, Offline.Instance).OnlineStatus);
    }

    /// <summary>
    /// The three errors for full lists are untracked and the other four are tracked. Code 6006 is
    /// the one row whose message is not the server's text, because its exception is built without
    /// it.
    /// </summary>
    [Theory]
    [InlineData(6000, nameof(ErrorCodes.RequesteeRequestListIsFull), typeof(RequesteeRequestListIsFullException), true, "server text")]
    [InlineData(6001, nameof(ErrorCodes.RequesteeFriendListIsFull), typeof(RequesteeFriendListIsFullException), true, "server text")]
    [InlineData(6002, nameof(ErrorCodes.RequesterFriendsListIsFull), typeof(RequesterFriendListIsFullException), true, "server text")]
    [InlineData(6003, nameof(ErrorCodes.AlreadyFriends), typeof(AlreadyFriendsException), false, "server text")]
    [InlineData(6004, nameof(ErrorCodes.AlreadyHasRequest), typeof(AlreadyHasRequestException), false, "server text")]
    [InlineData(6005, nameof(ErrorCodes.RequestNotExists), typeof(RequestNotExistsException), false, "server text")]
    [InlineData(6006, nameof(ErrorCodes.SelfRequest), typeof(SelfFriendRequestException), false, "Requester and requestee must be different players")]
    public void Friends_errors_by_server_code(int code, string entry, Type type, bool untracked, string message)
    {
        var error = FromServer(code, "server text");

        // Ties the number in the row to the constant it stands for: 6003 must be the value of
        // AlreadyFriends. The lookup needs no target object because constants belong to the type,
        // and the unboxing demands an int.
        Assert.Equal(code, (int)typeof(ErrorCodes).GetField(entry, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!);
        // IsType accepts no derived or base type, so two codes cannot be mixed up behind a common
        // exception.
        Assert.IsType(type, error);
        Assert.IsAssignableFrom<VeltrixException>(error);
        Assert.Equal((untracked, message), (error.Untracked, error.Message));
    }

    [Fact]
    public void Ticket_ids_keep_their_case_while_task_and_squad_ids_do_not()
    {
        // The two ids differ in letter case alone, so this fails if tickets are ever normalised as
        // the task and squad ids below are.
        Assert.NotEqual(new TicketId("Ticket-7"), new TicketId("ticket-7"));
        Assert.Equal("Ticket-7", new TicketId("Ticket-7").Value);
        Assert.Equal(TaskId.ValueOf("Daily-Reward"), TaskId.ValueOf("daily-reward"));
        Assert.Equal(SquadId.ValueOf("Squad-1"), SquadId.ValueOf("squad-1"));
    }

    [Fact]
    public void A_game_result_keeps_the_response_order_and_later_changes_of_its_source_do_not_reach_it()
    {
        var source = new List<GameResult.Player> { Participant("zed"), Participant("ada"), Participant("mia") };

        var result = new GameResult(source);
        // The source now becomes ada, mia, bo, while the result must still list zed, ada, mia.
        // That order is not alphabetical, so sorting would show up too.
        source.RemoveAt(0);
        source.Add(Participant("bo"));

        Assert.Equal(["zed", "ada", "mia"], result.Participants.Select(static player => player.Id.Value));
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => new PlayerGameResultScoreline(null!)).ParamName);
    }

    [Fact]
    public void Members_and_teams_print_their_ids_tickets_and_attributes()
    {
        var attributes = new ReadonlyBundle(new Dictionary<BundlePath, BundleValue> { ["rating"] = 1210 }, copyOnWrite: false);
        var player = new GameMemberPlayer(new PlayerId("Ada"), Option.Some(new TicketId("T-9")), PlayerFixtures.Empty, attributes);
        var solo = new GameMemberPlayer(new PlayerId("Mia"), Option<TicketId>.None, PlayerFixtures.Empty, ReadonlyBundle.Empty);
        var bot = new GameMemberBot(new PlayerId("bot-3"), PlayerFixtures.Empty, attributes);
        var members = new List<IGameMember> { player, solo, bot };

        var team = new Team(new TeamId("Red"), members);
        // Cleared after the team is built, so the team has to hold its own copy of the members for
        // the text below to list all three.
        members.Clear();

        // The player id keeps its capital letter, while the team id "Red" below prints as "red". A
        // missing ticket prints as None(), and an empty bundle leaves nothing after the equals
        // sign.
        Assert.Equal("GameMemberPlayer:Id=Ada,TicketId=Some(T-9),Attributes=rating=1210", player.ToString());
        Assert.Equal("GameMemberPlayer:Id=Mia,TicketId=None(),Attributes=", solo.ToString());
        Assert.Equal("GameMemberBot:Id=bot-3,Attributes=rating=1210", bot.ToString());
        // Members are joined by commas in list order, and commas also part the fields within a
        // member, so the text is meant for reading and cannot be split back reliably.
        Assert.Equal(
            "Id=red,Members=GameMemberPlayer:Id=Ada,TicketId=Some(T-9),Attributes=rating=1210,GameMemberPlayer:Id=Mia,TicketId=None(),Attributes=,GameMemberBot:Id=bot-3,Attributes=rating=1210",
            team.ToString());
    }

    /// <summary>What the gateway's error table does with a friends error record.</summary>
    private static FriendsException FromServer(int code, string message) =>
        code switch
        {
            ErrorCodes.RequesteeRequestListIsFull => new RequesteeRequestListIsFullException(message),
            ErrorCodes.RequesteeFriendListIsFull => new RequesteeFriendListIsFullException(message),
            ErrorCodes.RequesterFriendsListIsFull => new RequesterFriendListIsFullException(message),
            ErrorCodes.AlreadyFriends => new AlreadyFriendsException(message),
            ErrorCodes.AlreadyHasRequest => new AlreadyHasRequestException(message, untracked: false),
            ErrorCodes.RequestNotExists => new RequestNotExistsException(message),
            ErrorCodes.SelfRequest => new SelfFriendRequestException(),
            _ => throw new ArgumentOutOfRangeException(nameof(code)),
        };

    /// <summary>
    /// Participants differ by id alone, which is the one thing the order check reads.
    /// </summary>
    private static GameResult.Player Participant(string id) =>
        new(new PlayerId(id), PlayerFixtures.Empty, new PlayerGameResultScoreline(ReadonlyBundle.Empty));

    /// <summary>
    /// Each overload adds the name of its own parameter type, so the list shows which overload
    /// Accept chose and how often. The list is never cleared, so every case needs a new visitor.
    /// </summary>
    private sealed class RecordingVisitor : INotificationVisitor
    {
        public List<string> Visits { get; } = [];

        public void Visit(FriendRequestNotification notification) => Visits.Add(nameof(FriendRequestNotification));

        public void Visit(SquadInviteNotification notification) => Visits.Add(nameof(SquadInviteNotification));

        public void Visit(SquadInviteRecallNotification notification) => Visits.Add(nameof(SquadInviteRecallNotification));

        public void Visit(SessionKnockedOutNotification notification) => Visits.Add(nameof(SessionKnockedOutNotification));

        public void Visit(LoginNotification notification) => Visits.Add(nameof(LoginNotification));

        public void Visit(PlayerDeletedNotification notification) => Visits.Add(nameof(PlayerDeletedNotification));

        public void Visit(GameResultNotification notification) => Visits.Add(nameof(GameResultNotification));

        public void Visit(CatalogChangedNotification notification) => Visits.Add(nameof(CatalogChangedNotification));
    }
}
