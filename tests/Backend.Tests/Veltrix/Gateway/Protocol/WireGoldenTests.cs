/*
 * Pins the exact bytes of the gateway's protobuf messages. One table pairs messages with the bytes
 * they must produce, and its theory writes each message, compares the bytes and reads them back.
 * The other holds bytes that are only read, because writing the expected message would give a
 * different form. Both theories receive just a case name and look the entry up in their table. Two
 * facts cover oneof presence and the length prefix of a frame, and the Hex and Bytes helpers
 * translate between arrays and the spaced text used throughout.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Veltrix.Gateway.Protocol;

namespace Backend.Tests.Veltrix.Gateway.Protocol;

/// <summary>The byte forms peers rely on, pinned: the generated classes are a wire contract.</summary>
public sealed class WireGoldenTests
{
    /// <summary>
    /// Keyed by case name; entries are set through the indexer, so a repeated name would silently
    /// replace the earlier case. The hex must be upper case with single spaces, as it is compared
    /// with the text Hex produces. A tag is the field number times 8 plus the wire type: field 1
    /// with a length is 0A, and field 16 gives 130, which needs two bytes, 82 01. In "request
    /// envelope", 0A 03 61 62 63 is field 1 holding "abc", and 12 02 62 00 is field 2 holding two
    /// bytes: field 12 with an empty message.
    /// </summary>
    private static readonly Dictionary<string, (IMessage Message, string Hex)> Encodings = new()
    {
        ["request envelope"] = (
            new RequestEnvelope { RequestId = "abc", Request = new Request { GetCurrentTime = new GetCurrentTimeRequest() } },
            "0A 03 61 62 63 12 02 62 00"),
        ["response envelope"] = (
            new ResponseEnvelope
            {
                RequestId = "abc",
                Response = new Response { Success = new Response.Types.Success { GetCurrentTime = new GetCurrentTimeResponse() } },
            },
            "0A 03 61 62 63 12 04 0A 02 62 00"),
        ["error response"] = (new Response { Error = new Response.Types.Error { Code = 4, Message = "x" } }, "12 05 08 04 12 01 78"),
        ["error custom code 0"] = (new Response.Types.Error { CustomCode = 0 }, "20 00"),
        ["error empty type name"] = (new Response.Types.Error { TypeName = "" }, "2A 00"),
        ["request tag auth"] = (new Request { Auth = new AuthRequest() }, "12 00"),
        ["request tag save_game_result"] = (new Request { SaveGameResult = new SaveGameResultRequest() }, "7A 00"),
        ["request tag get_catalog_updates"] = (new Request { GetCatalogUpdates = new GetCatalogUpdatesRequest() }, "82 01 00"),
        ["request tag try_join_squad"] = (new Request { TryJoinSquad = new JoinSquadRequest() }, "F2 02 00"),
        ["request tag try_get_squad"] = (new Request { TryGetSquad = new GetSquadRequest() }, "FA 02 00"),
        ["request tag get_leaderboard_group_players"] = (
            new Request { GetLeaderboardGroupPlayers = new GetLeaderboardGroupPlayersRequest() }, "82 03 00"),
        ["request tag get_friends"] = (new Request { GetFriends = new GetFriendsRequest() }, "82 02 00"),
        ["request tag get_incoming_friend_requests"] = (
            new Request { GetIncomingFriendRequests = new GetIncomingFriendRequests() }, "8A 02 00"),
        ["success tag auth"] = (new Response.Types.Success { Auth = new AuthResponse() }, "12 00"),
        ["success tag get_catalog_updates"] = (
            new Response.Types.Success { GetCatalogUpdates = new GetCatalogUpdatesResponse() }, "82 01 00"),
        ["success tag try_join_squad"] = (new Response.Types.Success { TryJoinSquad = new TryJoinSquadResponse() }, "F2 02 00"),
        ["success tag try_get_squad"] = (new Response.Types.Success { TryGetSquad = new TryGetSquadResponse() }, "FA 02 00"),
        ["success tag get_leaderboard_group_players"] = (
            new Response.Types.Success { GetLeaderboardGroupPlayers = new GetLeaderboardGroupPlayersResponse() }, "82 03 00"),
        ["sign-in without factors"] = (new AuthRequest { Factors = new Factors(), Parameters = new Bundle() }, "0A 00 1A 00"),
        ["factor refs packed"] = (
            new FactorRefs { Types_ = { FactorRefs.Types.FactorType.InstallToken, FactorRefs.Types.FactorType.GoogleIdToken } },
            "0A 02 01 02"),
        ["command as the client sends it"] = (new CustomCommand { TypeFullName = "T", Json = "{}" }, "0A 01 54 12 02 7B 7D"),
        ["seed present 0"] = (new CustomCommand { RandomSeed = 0 }, "1A 00"),
        ["seed 5"] = (new CustomCommand { RandomSeed = 5 }, "1A 02 08 05"),
        ["sign-in transaction version 7"] = (new Transaction { VersionBeforeExecution = 7 }, "08 07"),
        ["command transaction version 7"] = (
            new ExecuteCommandResponse { BeforeExecution = new PlayerDataVersion { Value = 7 } }, "0A 02 08 07"),
        ["command transaction version 0"] = (new ExecuteCommandResponse { BeforeExecution = new PlayerDataVersion() }, "0A 00"),
        ["events compacted"] = (new ExecuteCommandResponse { EventsCompacted = true }, "30 01"),
        ["receipt without extra values"] = (
            new HandleReceiptRequest.Types.Receipt { ExtraPayload = new Bundle() }, "12 00"),
        ["create matchmaking ticket action"] = (
            new SquadAction { CreateMatchmakingTicket = new SquadAction.Types.CreateMatchmakingTicket() }, "3A 00"),
        ["friendship by public id"] = (
            new RequestFriendshipRequest { PublicId = "ABC", UiSource = "Profile" },
            "12 03 41 42 43 1A 07 50 72 6F 66 69 6C 65"),
        ["friendship by player id"] = (
            new RequestFriendshipRequest { PlayerId = "ABC", UiSource = "Profile" },
            "0A 03 41 42 43 1A 07 50 72 6F 66 69 6C 65"),
        ["status offline"] = (new OnlineStatus { Offline = new OnlineStatus.Types.Offline() }, "0A 00"),
        ["status online"] = (new OnlineStatus { Online = new OnlineStatus.Types.Online() }, "12 00"),
        ["status online with empty bundle"] = (
            new OnlineStatus { Online = new OnlineStatus.Types.Online { Attributes = new Bundle() } }, "12 02 0A 00"),
        ["compressed request frame"] = (
            new ClientToServer
            {
                RequestCompressed = new Compressed { UncompressedSize = 300, Bytes = ByteString.CopyFrom(1, 2, 3, 4, 5) },
            },
            "12 0A 08 AC 02 12 05 01 02 03 04 05"),
        ["empty compressed"] = (new Compressed(), ""),
    };

    // Bytes a peer may send that this side never writes in that form.
    private static readonly Dictionary<string, (string Hex, IMessage Expected)> Parses = new()
    {
        ["factor refs unpacked"] = (
            "08 01 08 02",
            new FactorRefs { Types_ = { FactorRefs.Types.FactorType.InstallToken, FactorRefs.Types.FactorType.GoogleIdToken } }),
        ["seed 5 then 0 keeps 5"] = ("1A 02 08 05 1A 00", new CustomCommand { RandomSeed = 5 }),
        ["seed 0 then 5 gives 5"] = ("1A 00 1A 02 08 05", new CustomCommand { RandomSeed = 5 }),
        ["later requestee wins"] = ("12 01 62 0A 01 61", new RequestFriendshipRequest { PlayerId = "a" }),
        ["later status wins"] = ("0A 00 12 00", new OnlineStatus { Online = new OnlineStatus.Types.Online() }),
    };

    /// <summary>
    /// Only the keys travel as theory data, so each case is listed under a readable name and the
    /// messages stay in the table.
    /// </summary>
    public static TheoryData<string> EncodingNames => new(Encodings.Keys);

    public static TheoryData<string> ParseNames => new(Parses.Keys);

    /// <summary>
    /// Checks both directions for one entry. An empty submessage still costs its tag and a zero
    /// length, which is how "seed present 0" (1A 00) stays distinct from an unset seed, while
    /// "empty compressed" writes no bytes and must still read back equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(EncodingNames))]
    public void A_message_is_its_bytes_and_reads_back_equal(string name)
    {
        var (message, hex) = Encodings[name];

        var bytes = message.ToByteArray();

        // Comparing text instead of arrays makes a failure show both byte strings in the notation
        // of the table.
        Assert.Equal(hex, Hex(bytes));
        // The computed size has to match the written length, because the frame prefix is taken
        // from CalculateSize.
        Assert.Equal(bytes.Length, message.CalculateSize());
        // The table holds messages as IMessage, so the parser of the concrete type is reached
        // through the descriptor.
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(bytes));
    }

    /// <summary>
    /// Covers input in another form or with repeated fields. Repeated submessages merge: after 1A
    /// 02 08 05 the empty 1A 00 carries no value, so the seed stays 5. In a oneof the last member
    /// read wins, so 12 01 62 followed by 0A 01 61 leaves only the player id "a".
    /// </summary>
    [Theory]
    [MemberData(nameof(ParseNames))]
    public void Bytes_parse_to_the_message(string name)
    {
        var (hex, expected) = Parses[name];

        Assert.Equal(expected, expected.Descriptor.Parser.ParseFrom(Bytes(hex)));
    }

    /// <summary>
    /// Presence in this oneof comes from the tag read, not from the value. 20 00 is field 4 with
    /// the number 0 and 2A 00 is field 5 with an empty text; both are defaults, yet each marks its
    /// member as set.
    /// </summary>
    [Fact]
    public void Members_of_the_custom_code_oneof_read_back_as_set_whatever_their_value()
    {
        var byCode = Response.Types.Error.Parser.ParseFrom(Bytes("20 00"));
        var byName = Response.Types.Error.Parser.ParseFrom(Bytes("2A 00"));

        Assert.True(byCode.HasCustomCode);
        Assert.False(byCode.HasTypeName);
        Assert.True(byName.HasTypeName);
        // An unset member reads as its default, so 0 alone can't tell "code 0" from "no code";
        // callers need HasCustomCode or the case.
        Assert.Equal(0, byName.CustomCode);
        Assert.Equal(Response.Types.Error.CustomCodeValueOneofCase.None, Response.Types.Error.Parser.ParseFrom([]).CustomCodeValueCase);
    }

    /// <summary>
    /// Ties the prefix to the frame pinned in the table. Its payload is 08 AC 02 for the size 300
    /// (44 + 2 × 128) plus 12 05 and five bytes, 10 in all; the outer tag and length add 2, giving
    /// 12.
    /// </summary>
    [Fact]
    public void The_compressed_request_frame_takes_a_twelve_byte_length_prefix()
    {
        var frame = (ClientToServer)Encodings["compressed request frame"].Message;
        var prefix = new byte[4];

        // Big-endian order puts the low byte last, 00 00 00 0C; little-endian would give 0C 00 00
        // 00.
        BinaryPrimitives.WriteInt32BigEndian(prefix, frame.CalculateSize());

        Assert.Equal("00 00 00 0C", Hex(prefix));
    }

    /// <summary>
    /// Spaces are stripped because FromHexString accepts only hex digits; an odd number of digits
    /// or another character throws a FormatException.
    /// </summary>
    internal static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// Splits the upper-case digits into pairs, so the bytes 10 and 3 become "0A03" and then "0A
    /// 03". An empty array gives an empty text, matching the "empty compressed" entry.
    /// </summary>
    internal static string Hex(byte[] bytes) => Convert.ToHexString(bytes) switch
    {
        "" => "",
        var text => string.Join(' ', text.Chunk(2).Select(pair => new string(pair))),
    };
}
