/*
 * Pins down how protobuf messages merge, clone, clear and reject values. Merging is exercised in
 * two ways: by MergeFrom on objects, and by parsing two serialized messages joined end to end,
 * which protobuf treats as a merge of the second into the first. The remaining tests cover empty
 * messages, oneof cases and null assignments. Each test builds its own messages, so they share no
 * state and can run in any order.
 */
using Google.Protobuf;
using Veltrix.Gateway.Protocol;
using Veltrix.Serialization.Proto;

namespace Backend.Tests.Veltrix.Gateway.Protocol;

/// <summary>Behaviours of the generated classes the client leans on.</summary>
public sealed class MessageBehaviourTests
{
    /// <summary>
    /// RandomSeed is a nullable wrapper, so an explicit 0 differs from null. Merging 0 into 5
    /// leaves 5, while merging 0 into null gives 0, which also makes the message unequal to a new
    /// one.
    /// </summary>
    [Fact]
    public void A_present_zero_seed_never_overwrites_a_seed_but_fills_an_absent_one()
    {
        var five = new CustomCommand { RandomSeed = 5 };
        var absent = new CustomCommand();

        five.MergeFrom(new CustomCommand { RandomSeed = 0 });
        absent.MergeFrom(new CustomCommand { RandomSeed = 0 });

        Assert.Equal(5, five.RandomSeed);
        Assert.Equal(0, absent.RandomSeed);
        Assert.NotEqual(new CustomCommand(), absent);
    }

    [Fact]
    public void The_same_oneof_member_twice_merges_and_a_different_later_member_wins()
    {
        var first = new Request { GetLeaderboardGroupPlayers = new GetLeaderboardGroupPlayersRequest { LeaderboardId = "l" } };
        var second = new Request { GetLeaderboardGroupPlayers = new GetLeaderboardGroupPlayersRequest { GroupId = "g" } };
        var other = new Request { GetFriends = new GetFriendsRequest() };

        // Both halves carry the same oneof member, so the parser merges the second into the first
        // and keeps both ids. In the next line the later GetFriends selects another case, and the
        // earlier payload is dropped whole.
        var merged = Request.Parser.ParseFrom([.. first.ToByteArray(), .. second.ToByteArray()]);
        var replaced = Request.Parser.ParseFrom([.. first.ToByteArray(), .. other.ToByteArray()]);

        Assert.Equal(new GetLeaderboardGroupPlayersRequest { LeaderboardId = "l", GroupId = "g" }, merged.GetLeaderboardGroupPlayers);
        Assert.Equal(other, replaced);
    }

    [Fact]
    public void Frames_merge_a_repeated_member_and_keep_only_a_later_other_member()
    {
        var one = Frame("a", 1);
        // An empty string is not written to the wire, so this frame carries just the size. After
        // the merge the id is still "a" and the size is 2.
        var two = Frame("", 2);
        var notification = new ServerToClient { NotificationUncompressed = new Notification() };

        var merged = ServerToClient.Parser.ParseFrom([.. one.ToByteArray(), .. two.ToByteArray()]);
        var replaced = ServerToClient.Parser.ParseFrom([.. one.ToByteArray(), .. notification.ToByteArray()]);

        Assert.Equal(Frame("a", 2), merged);
        Assert.Equal(notification, replaced);

        static ServerToClient Frame(string requestId, int size) =>
            new() { ResponseCompressed = new Compressed { RequestId = requestId, UncompressedSize = size } };
    }

    [Fact]
    public void Merging_concatenates_repeated_fields_and_a_clone_shares_no_sub_message()
    {
        var mine = new GetFriendsResponse { Friends = { Friend("a") }, FriendsListLimit = 10 };
        // FriendsListLimit stays at its default of 0 here, and a default scalar does not overwrite
        // the 10 in the target.
        var theirs = new GetFriendsResponse { Friends = { Friend("b"), Friend("c") } };

        mine.MergeFrom(theirs);
        var clone = mine.Clone();

        Assert.Equal(["a", "b", "c"], mine.Friends.Select(f => f.Profile.PlayerId));
        Assert.Equal(10, mine.FriendsListLimit);
        Assert.Equal(mine, clone);
        // Equality alone would also hold for a shallow copy, so the references are compared down
        // to the nested Profile and Status.
        Assert.All(mine.Friends.Zip(clone.Friends), pair =>
        {
            Assert.NotSame(pair.First, pair.Second);
            Assert.NotSame(pair.First.Profile, pair.Second.Profile);
            Assert.NotSame(pair.First.Status, pair.Second.Status);
        });

        static Friend Friend(string id) =>
            new() { Profile = new MiniProfile { PlayerId = id }, Status = new OnlineStatus { Offline = new OnlineStatus.Types.Offline() } };
    }

    [Fact]
    public void Every_new_message_is_zero_bytes_and_zero_bytes_parse_to_a_new_message()
    {
        foreach (var descriptor in MessageSamples.AllMessages())
        {
            var fresh = (IMessage)Activator.CreateInstance(descriptor.ClrType)!;

            // The full name is passed as the failure message, because the loop would otherwise not
            // tell which type failed.
            Assert.True(fresh.CalculateSize() == 0, descriptor.FullName);
            Assert.Equal(fresh, descriptor.Parser.ParseFrom(ReadOnlySpan<byte>.Empty));
        }
    }

    [Fact]
    public void Oneof_members_set_and_clear_their_case()
    {
        var request = new Request { Auth = new AuthRequest() };
        request.Auth = null;
        // Within a oneof even 0 counts as set, so HasCustomCode is true. Clearing TypeName while
        // CustomCode is the active case leaves it alone.
        var error = new Response.Types.Error { CustomCode = 0 };
        error.ClearTypeName();

        Assert.Equal(Request.PayloadOneofCase.None, request.PayloadCase);
        Assert.True(error.HasCustomCode);
        Assert.Equal("", error.TypeName);

        error.ClearCustomCode();

        Assert.Equal(Response.Types.Error.CustomCodeValueOneofCase.None, error.CustomCodeValueCase);
    }

    [Fact]
    public void A_null_text_or_byte_string_is_refused_naming_value_and_changes_nothing()
    {
        var envelope = new RequestEnvelope { RequestId = "abc" };
        var error = new Response.Types.Error { CustomCode = 3 };
        // The global prefix is needed because inside this namespace the name Veltrix binds to
        // Backend.Tests.Veltrix first.
        var player = new global::Veltrix.Gateway.Protocol.Player();

        Assert.Throws<ArgumentNullException>("value", () => envelope.RequestId = null!);
        // The null is refused before the oneof case changes, so CustomCode still reads 3
        // afterwards.
        Assert.Throws<ArgumentNullException>("value", () => error.TypeName = null!);
        Assert.Throws<ArgumentNullException>("value", () => player.Data = null!);

        Assert.Equal("abc", envelope.RequestId);
        Assert.Equal(3, error.CustomCode);
    }
}
