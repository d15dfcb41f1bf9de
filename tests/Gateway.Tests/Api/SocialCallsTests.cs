/*
 * Exercises the friend, profile, online status and leaderboard calls of the client API against a
 * scripted peer. Every test starts its own ApiHarness, signs in, and then scripts the answer for a
 * request kind before it makes the call, because the peer answers from what was scripted. Script
 * also hands back the list of requests the peer received, so a test can check both directions:
 * what was sent, and what the answer turned into. The static helpers build the protocol messages
 * for those answers, and the two theories take their cases from the TheoryData properties.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Vantor.Gateway.Handlers;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Gateway.Protocol;
using Dto = Veltrix.Serialization.Proto;
using OnlineStatusMessage = Veltrix.Gateway.Protocol.OnlineStatus;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using Serializer = Veltrix.Serialization.Serializer;
using StatusWithId = Veltrix.Gateway.Protocol.GetOnlineStatusesResponse.Types.StatusWithId;
using Success = Veltrix.Gateway.Protocol.Response.Types.Success;

namespace Gateway.Tests.Api;

public sealed class SocialCallsTests
{
    /// <summary>
    /// The kind has to be Utc, because Timestamp.FromDateTime throws for any other kind.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Builds a bundle with one entry that maps the path to true. Tests read it back with
    /// GetBool(path, false), so a result of true proves that the entry was decoded and is not the
    /// fallback.
    /// </summary>
    private static Dto.Bundle FlagBundle(string path) =>
        new() { Entries = { new Dto.Bundle.Types.Entry { PathString = path, Value = new Dto.BundleValue { Bool = true } } } };

    /// <summary>
    /// The attributes travel as the serialized bytes of a bundle inside the profile message, so the
    /// "Name" flag shows whether a call decodes that inner layer too.
    /// </summary>
    private static Dto.MiniProfile Profile(string id) => new() { PlayerId = id, Attributes = FlagBundle("Name").ToByteString() };

    /// <summary>
    /// Passing null leaves the status field unset, which is how a test makes an entry with a
    /// missing status.
    /// </summary>
    private static StatusWithId Status(string id, OnlineStatusMessage? status) => new() { PlayerId = id, Status = status };

    /// <summary>
    /// Setting the empty inner message is what selects the offline case; without it the status
    /// would have no case at all. The message is mutable and shared by several answers, so no test
    /// may change it. The field also hides the domain type of the same name, which is why the
    /// assertions spell that type out in full.
    /// </summary>
    private static readonly OnlineStatusMessage Offline = new() { Offline = new() };

    /// <summary>
    /// Covers both overloads of RequestFriendship, by public id and by player id, which fill
    /// different cases of the same oneof.
    /// </summary>
    [Fact]
    public async Task Friendship_requests_send_one_requestee_case_and_the_ui_source_and_refuse_nulls_before_sending()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // A bare Success without a payload is enough here, since the call returns nothing to the
        // test.
        var seen = gateway.Script(Request.PayloadOneofCase.RequestFriendshipRequest, _ => new Success());

        await gateway.Api.Friends.RequestFriendship(new PublicId("PUB7"), "Leaderboard");
        // An empty source is accepted and sent as it is; only null is refused further down.
        await gateway.Api.Friends.RequestFriendship(new PlayerId("p-1"), "");

        // Comparing the case together with the value shows that the id went into the right member
        // of the oneof and not merely that the text arrived.
        Assert.Equal((RequestFriendshipRequest.RequesteeOneofCase.PublicId, "PUB7", "Leaderboard"), (seen[0].RequestFriendshipRequest.RequesteeCase, seen[0].RequestFriendshipRequest.PublicId, seen[0].RequestFriendshipRequest.UiSource));
        Assert.Equal((RequestFriendshipRequest.RequesteeOneofCase.PlayerId, "p-1", ""), (seen[1].RequestFriendshipRequest.RequesteeCase, seen[1].RequestFriendshipRequest.PlayerId, seen[1].RequestFriendshipRequest.UiSource));

        // The cast picks the overload, as a plain null would fit both. ThrowsAsync wants exactly
        // ArgumentException, so a derived ArgumentNullException would fail here, and StartsWith
        // leaves room for the parameter name that the exception can append to its message.
        Assert.StartsWith("Value is null.", (await Assert.ThrowsAsync<ArgumentException>(() => gateway.Api.Friends.RequestFriendship((PlayerId)null!, "x"))).Message, StringComparison.Ordinal);
        Assert.StartsWith("Value is null.", (await Assert.ThrowsAsync<ArgumentException>(() => gateway.Api.Friends.RequestFriendship((PublicId)null!, "x"))).Message, StringComparison.Ordinal);
        // A null source fails differently from a null id: with ArgumentNullException, which names
        // the parameter.
        Assert.Equal("uiSource", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.Friends.RequestFriendship(new PlayerId("p-1"), null!))).ParamName);
        // Still the two requests from the valid calls, so none of the three refused calls reached
        // the peer.
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// These three calls return no data, so they look only at whether the answer is a success and
    /// not at which payload it holds.
    /// </summary>
    [Fact]
    public async Task Accept_discard_and_unfriend_send_the_player_id_and_complete_on_any_success()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        var accepted = gateway.Script(Request.PayloadOneofCase.AcceptFriend, _ => new Success());
        // The payload belongs to another request kind on purpose; the discard call must complete
        // all the same.
        var discarded = gateway.Script(Request.PayloadOneofCase.DiscardFriend, _ => new Success { AcceptFriend = new() });
        var unfriended = gateway.Script(Request.PayloadOneofCase.Unfriend, _ => new Success { Unfriend = new() });

        await gateway.Api.Friends.AcceptFriendRequest(new PlayerId("p-1"));
        await gateway.Api.Friends.DiscardFriendRequest(new PlayerId("p-2"));
        await gateway.Api.Friends.Unfriend(new PlayerId("p-3"));
        await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.Friends.Unfriend(null!));

        // Assert.Single also proves that the refused Unfriend(null) sent nothing, since a second
        // request would make it fail.
        Assert.Equal(["p-1", "p-2", "p-3"], new[] { Assert.Single(accepted).AcceptFriend.PlayerId, Assert.Single(discarded).DiscardFriend.PlayerId, Assert.Single(unfriended).Unfriend.PlayerId });
    }

    /// <summary>
    /// Each row holds a label, the answer and the expected error message, where null means that the
    /// call succeeds. The two faulty rows each leave out one field of a single friend.
    /// </summary>
    public static TheoryData<string, GetFriendsResponse, string?> FriendLists => new()
    {
        { "no friends", new GetFriendsResponse { FriendsListLimit = 100 }, null },
        { "a friend without profile", new GetFriendsResponse { Friends = { new Friend { Status = Offline } } }, "Missing field Friend.profile" },
        { "a friend without status", new GetFriendsResponse { Friends = { new Friend { Profile = Profile("a") } } }, "Missing field Friend.status" },
    };

    /// <summary>
    /// The list is converted while the call is awaited, so a faulty friend fails the call itself.
    /// Online statuses behave differently and fail only when the entry is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(FriendLists))]
    public async Task The_friend_list_is_read_in_full_with_the_call(string name, GetFriendsResponse answer, string? failure)
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        gateway.Script(Request.PayloadOneofCase.GetFriends, _ => new Success { GetFriends = answer });

        if (failure is null)
        {
            var friends = await gateway.Api.Friends.GetFriends();
            // An empty list is a normal result and still carries the limit of the answer, here 0
            // friends with a limit of 100.
            Assert.Equal((0, 100), (friends.Friends.Count, friends.FriendsListLimit));
        }
        else
        {
            var error = await Assert.ThrowsAsync<ProtocolException>(() => gateway.Api.Friends.GetFriends());
            // Assert.True is used instead of Assert.Equal so that a failing row reports its label
            // along with the message it got.
            Assert.True(error.Message == failure, name + ": " + error.Message);
        }
    }

    [Fact]
    public async Task Friends_and_incoming_requests_convert_in_answer_order_with_their_times_in_utc()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // The friends are given as "b" then "a", so a result sorted by id would be noticed.
        gateway.Script(Request.PayloadOneofCase.GetFriends, _ => new Success
        {
            GetFriends = new GetFriendsResponse
            {
                FriendsListLimit = 50,
                Friends = { new Friend { Profile = Profile("b"), Status = Offline }, new Friend { Profile = Profile("a"), Status = new() { Online = new() } } },
            },
        });
        gateway.Script(Request.PayloadOneofCase.GetIncomingFriendRequests, _ => new Success
        {
            GetIncomingFriendRequests = new GetIncomingFriendResponse
            {
                IncomingFriendRequestsLimit = 20,
                Requesters = { new FriendRequestInfo { Profile = Profile("c"), CreatedAt = Timestamp.FromDateTime(Noon) } },
            },
        });

        var friends = await gateway.Api.Friends.GetFriends();
        var incoming = await gateway.Api.Friends.GetIncomingRequests();

        Assert.Equal(["b", "a"], friends.Friends.Select(static f => f.Profile.Id.Value));
        // Assert.Same requires the shared instance, so the conversion must not create a new
        // offline status for each friend. The next check asks the same of an online status without
        // attributes.
        Assert.Same(Veltrix.Domain.Model.Profiles.Public.OnlineStatus.Offline.Instance, friends.Friends[0].OnlineStatus);
        Assert.Same(Online.Instance, friends.Friends[1].OnlineStatus);
        Assert.True(friends.Friends[0].Profile.Attributes.GetBool("Name", false));
        var request = Assert.Single(incoming.FriendRequests);
        // The kind is compared separately because DateTime equality looks only at the ticks; a
        // local or unspecified time with the same ticks would otherwise pass.
        Assert.Equal(("c", Noon, DateTimeKind.Utc, 20), (request.Profile.Id.Value, request.CreatedAt, request.CreatedAt.Kind, incoming.IncomingFriendRequestsLimit));
    }

    [Fact]
    public async Task A_public_profile_holds_the_public_id_and_the_decoded_snapshot_and_a_blank_public_id_fails()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        var snapshot = ByteString.CopyFrom(NewPlayer.Bytes(new DateTimeOffset(Noon)));
        // The answer depends on the player asked for: "p-1" gets a usable public id, any other
        // player gets one made of two spaces.
        var seen = gateway.Script(Request.PayloadOneofCase.GetPublicProfile, request => new Success
        {
            GetPublicProfile = new GetPublicProfileResponse { PublicId = request.GetPublicProfile.PlayerId == "p-1" ? "PUB7" : "  ", Snapshot = snapshot },
        });

        var profile = await gateway.Api.GetPublicProfileAsync(new PlayerId("p-1"));

        Assert.Equal("p-1", seen[0].GetPublicProfile.PlayerId);
        Assert.Equal("PUB7", profile.PublicId.Value);
        // The expected value is decoded from the same bytes a second time, which gives a separate
        // object, so the two are compared by their text.
        Assert.Equal(Serializer.PlayerFromBytes(snapshot.ToByteArray()).ToString(), profile.Snapshot.ToString());
        // The snapshot in this answer is the same one that decoded before, so the failure comes
        // from the blank public id.
        await Assert.ThrowsAsync<ArgumentException>(() => gateway.Api.GetPublicProfile(new PlayerId("p-2")));
    }

    [Fact]
    public async Task Mini_profiles_send_the_ids_in_order_duplicates_kept_and_return_what_the_answer_holds()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // The peer echoes one profile for each requested id, in request order, so the result also
        // reveals any reordering or merging in the client.
        var seen = gateway.Script(Request.PayloadOneofCase.GetMiniProfiles, request => new Success
        {
            GetMiniProfiles = new GetMiniProfilesResponse { Profiles = { request.GetMiniProfiles.PlayerIds.Select(Profile) } },
        });

        var none = await gateway.Api.Players.GetMiniProfiles([]);
        var some = await gateway.Api.Players.GetMiniProfiles([new PlayerId("b"), new PlayerId("a"), new PlayerId("b")]);

        // An empty id list is not short-circuited: a request without ids is still sent, and its
        // empty answer gives an empty result.
        Assert.Empty(seen[0].GetMiniProfiles.PlayerIds);
        Assert.Empty(none);
        Assert.Equal(["b", "a", "b"], seen[1].GetMiniProfiles.PlayerIds);
        Assert.Equal(["b", "a", "b"], some.Select(static p => p.Id.Value));
    }

    [Fact]
    public async Task Online_statuses_come_in_answer_order_and_a_faulty_entry_fails_only_when_read()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // The number of ids selects the answer: two ids get well-formed statuses, one id gets a
        // list whose second entry has no status case and whose third has no status.
        var seen = gateway.Script(Request.PayloadOneofCase.GetOnlineStatuses, request => new Success
        {
            GetOnlineStatuses = request.GetOnlineStatuses.PlayerIds.Count == 2
                ? new GetOnlineStatusesResponse { Statuses = { Status("b ", new() { Online = new() { Attributes = new() { Data = FlagBundle("away").ToByteString() } } }), Status("a", Offline) } }
                : new GetOnlineStatusesResponse { Statuses = { Status("c", Offline), Status("d", new OnlineStatusMessage()), Status("e", null) } },
        });

        var statuses = await gateway.Api.Players.GetOnlineStatuses([new PlayerId("a"), new PlayerId("b")]);
        // This call succeeds although two of its three entries are faulty, because entries are
        // converted on access.
        var faulty = await gateway.Api.Players.GetOnlineStatuses([new PlayerId("c")]);

        Assert.Equal(["a", "b"], seen[0].GetOnlineStatuses.PlayerIds);
        var read = statuses.ToList();
        // The ids were requested as "a", "b" but come back in the order of the answer. The answer
        // holds "b " with a trailing space, so reading the id also trims it.
        Assert.Equal(["b", "a"], read.Select(static s => s.Id.Value));
        Assert.True(Assert.IsType<Online>(read[0].Status).Attributes.GetBool("away", false));
        Assert.Same(Veltrix.Domain.Model.Profiles.Public.OnlineStatus.Offline.Instance, read[1].Status);
        // Stepping by hand shows where the failure falls: "c" is read normally, and only the move
        // to "d", which has no status case, throws.
        using var entries = faulty.GetEnumerator();
        Assert.True(entries.MoveNext());
        Assert.Equal("c", entries.Current.Id.Value);
        Assert.Throws<ArgumentOutOfRangeException>(() => entries.MoveNext());
        // Last must reach "e" without converting "d"; walking the entries in turn would stop at
        // "d" with ArgumentOutOfRangeException instead of this message.
        Assert.Equal("Missing field GetOnlineStatusesResponse.StatusWithId.status", Assert.Throws<ProtocolException>(() => faulty.Last()).Message);
    }

    [Fact]
    public async Task Setting_the_online_status_sends_its_attributes_and_never_a_time_to_live()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        var seen = gateway.Script(Request.PayloadOneofCase.SetOnlineStatus, _ => new Success());

        await gateway.Api.Players.SetOnlineStatus(Serializer.BundleFromBytes(FlagBundle("in_lobby").ToByteArray()));
        // The shared empty bundle is still sent as an attributes message, as the last assertion
        // checks. Creating or joining a squad leaves the field out for the same bundle.
        await gateway.Api.Players.SetOnlineStatus(ReadonlyBundle.Empty);
        Assert.Equal("attributes", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.Players.SetOnlineStatus(null!))).ParamName);

        // Three calls but two requests: the null bundle is refused before sending.
        Assert.Equal(2, seen.Count);
        Assert.All(seen, static request => Assert.Null(request.SetOnlineStatus.Ttl));
        Assert.Equal("in_lobby", Assert.Single(Dto.Bundle.Parser.ParseFrom(seen[0].SetOnlineStatus.Attributes.Data).Entries).PathString);
        Assert.NotNull(seen[1].SetOnlineStatus.Attributes);
    }

    [Fact]
    public async Task Leaderboard_players_ignore_the_entry_attributes_and_need_a_group()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // Both entries are the same player with the same score and differ only in the entry
        // attributes, so equal results show that those bytes have no influence. The flag that is
        // read comes from the profile's own attributes.
        var seen = gateway.Script(Request.PayloadOneofCase.GetLeaderboardGroupPlayers, _ => new Success
        {
            GetLeaderboardGroupPlayers = new GetLeaderboardGroupPlayersResponse
            {
                Players =
                {
                    new LeaderboardProfile { Profile = Profile("a"), Score = 30, ScoreUpdatedAt = Timestamp.FromDateTime(Noon), Attributes = ByteString.CopyFrom(1, 2, 3) },
                    new LeaderboardProfile { Profile = Profile("a"), Score = 30, ScoreUpdatedAt = Timestamp.FromDateTime(Noon) },
                },
            },
        });

        var players = await gateway.Api.GetLeaderboardGroupPlayers(new LeaderboardId("season-1"), "Group-4");

        Assert.Equal(("season-1", "Group-4"), (seen[0].GetLeaderboardGroupPlayers.LeaderboardId, seen[0].GetLeaderboardGroupPlayers.GroupId));
        // Two entries for one player stay two; the client does not merge them by id.
        Assert.Equal(2, players.Count);
        Assert.All(players, static p => Assert.Equal(("a", 30, Noon, DateTimeKind.Utc, true), (p.Profile.Id.Value, p.Score, p.ScoreUpdatedAt, p.ScoreUpdatedAt.Kind, p.Profile.Attributes.GetBool("Name", false))));
        Assert.Equal("groupId", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.GetLeaderboardGroupPlayers(new LeaderboardId("s"), null!))).ParamName);
        // Only the first call was sent, so the null group was refused on the client side.
        Assert.Single(seen);
    }

    /// <summary>
    /// Pairs each error code with the simple name of the exception type that the call must raise.
    /// </summary>
    public static TheoryData<int, string> FriendsCodes => new()
    {
        { 6000, "RequesteeRequestListIsFullException" },
        { 6001, "RequesteeFriendListIsFullException" },
        { 6002, "RequesterFriendListIsFullException" },
        { 6003, "AlreadyFriendsException" },
        { 6004, "AlreadyHasRequestException" },
        { 6005, "RequestNotExistsException" },
        { 6006, "SelfFriendRequestException" },
    };

    /// <summary>
    /// The request is valid in every row, so the outcome depends on the scripted code alone. Answer
    /// looks the code up with Single, so a code that is registered twice or not at all fails the
    /// test before the call is made.
    /// </summary>
    [Theory]
    [MemberData(nameof(FriendsCodes))]
    public async Task Friends_error_codes_fail_the_call_with_their_typed_failures(int code, string failure)
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        ScriptedErrors.Answer(gateway, Request.PayloadOneofCase.RequestFriendshipRequest, code);

        var error = await Assert.ThrowsAnyAsync<Exception>(() => gateway.Api.Friends.RequestFriendship(new PublicId("PUB7"), "Profile"));

        // ThrowsAnyAsync accepts every exception type, so this name check is what tells the
        // failures apart. Code 6003, for example, must surface as AlreadyFriendsException and not
        // as a common base type.
        Assert.Equal(failure, error.GetType().Name);
    }
}
