/*
 * Checks the schema's structure through its descriptors: reserved numbers, options, names, message
 * order and frame cases. Reserved ranges and options are read from FileDescriptorProto, parsed
 * from the serialized descriptor; the other facts come from the runtime descriptors. MessageAt
 * finds one message by a dotted path, and Flatten lists a message with its nested ones. Expected
 * values are written out by hand, so a deliberate schema change has to be repeated here.
 */
using Google.Protobuf.Reflection;
using Veltrix.Gateway.Protocol;

namespace Backend.Tests.Veltrix.Gateway.Protocol;

/// <summary>Facts of the schema itself that peers and readers of descriptors depend on.</summary>
public sealed class SchemaDescriptorTests
{
    /// <summary>
    /// Retired field numbers, the same for both unions and in declaration order, since the
    /// comparison is by sequence.
    /// </summary>
    private static readonly int[] Reserved = [6, 7, 18, 37, 38, 40, 41, 44];

    /// <summary>
    /// Shared by the tests through MessageAt and only read.
    /// </summary>
    private static readonly FileDescriptorProto RequestFile =
        FileDescriptorProto.Parser.ParseFrom(RequestReflection.Descriptor.SerializedData);

    [Theory]
    [InlineData("Request")]
    [InlineData("Response.Success")]
    public void The_unions_reserve_each_retired_number_as_a_range_of_its_own(string path)
    {
        var union = MessageAt(path);

        // The end of a message's reserved range is exclusive, so a single number n is stored as n
        // to n + 1. The neighbours 37 and 38 must therefore appear as 37-38 and 38-39, not joined
        // as 37-39.
        Assert.All(union.ReservedRange, range => Assert.Equal(range.Start + 1, range.End));
        Assert.Equal(Reserved, union.ReservedRange.Select(range => range.Start));
        // Number 1 is not in the Reserved list either, so it is neither used nor reserved.
        Assert.DoesNotContain(union.Field, field => field.Number == 1);
    }

    [Fact]
    public void Only_request_kinds_17_and_23_carry_an_option_and_it_is_deprecated()
    {
        // Goes through the fields of all messages in the gateway files, nested ones included.
        // Options set on messages, enums or files are not examined.
        var withOptions = MessageSamples.GatewayFiles
            .Select(file => FileDescriptorProto.Parser.ParseFrom(file.SerializedData))
            .SelectMany(file => file.MessageType.SelectMany(Flatten))
            .SelectMany(message => message.Field.Where(field => field.Options is not null).Select(field => (message.Name, field)))
            .ToList();

        Assert.Equal([("Request", 17), ("Request", 23)], withOptions.Select(pair => (pair.Name, pair.field.Number)));
        Assert.All(withOptions, pair => Assert.True(pair.field.Options.Deprecated));
    }

    [Fact]
    public void Each_success_case_answers_the_request_kind_of_its_number_and_name()
    {
        var requests = MessageSamples.RequestKinds.Fields.ToDictionary(f => f.FieldNumber, f => f.Name);
        var successes = MessageSamples.SuccessKinds.Fields.ToDictionary(f => f.FieldNumber, f => f.Name);

        // Request kind 15 has no success case, and its number is not reserved there. That accounts
        // for 39 request kinds against 38 successes.
        Assert.DoesNotContain(15, successes.Keys);
        Assert.DoesNotContain(15, MessageAt("Response.Success").ReservedRange.Select(range => range.Start));
        Assert.Equal(requests.Keys.Except([15]).Order(), successes.Keys.Order());
        // Number 28 is the one pair whose names differ, so it is checked by itself and left out of
        // the general comparison below.
        Assert.Equal("request_friendship_request", requests[28]);
        Assert.Equal("request_friendship_response", successes[28]);
        Assert.All(successes.Where(pair => pair.Key != 28), pair => Assert.Equal(requests[pair.Key], pair.Value));
    }

    [Fact]
    public void Squad_messages_stand_at_their_pinned_positions()
    {
        var messages = RequestReflection.Descriptor.MessageTypes;
        Type[] squadBlock =
        [
            typeof(CreateAndJoinSquadRequest), typeof(CreateAndJoinSquadResponse), typeof(JoinSquadRequest),
            typeof(JoinSquadResponse), typeof(TryJoinSquadResponse), typeof(GetSquadRequest), typeof(GetSquadResponse),
            typeof(TryGetSquadResponse), typeof(LeaveSquadRequest), typeof(LeaveSquadResponse),
            typeof(CreateSquadMatchmakingTicketRequest), typeof(CreateSquadMatchmakingTicketResponse),
            typeof(GetSquadEventsRequest), typeof(GetSquadEventsResponse), typeof(ExecuteSquadActionRequest),
            typeof(ExecuteSquadActionResponse), typeof(SquadActionContext), typeof(SquadAction),
        ];

        // Positions are zero-based: the block fills 66 to 83. A message declared earlier in the
        // file shifts these and the indexes 105 and 106, even though the wire format stays the
        // same.
        Assert.Equal(squadBlock, messages.Skip(66).Take(18).Select(m => m.ClrType));
        Assert.Same(RejectInviteToSquadRequest.Descriptor, messages[105]);
        Assert.Same(RejectInviteToSquadResponse.Descriptor, messages[106]);
        Assert.Equal(
            ["InvitePlayerByInternalId", "InvitePlayerByPublicId", "RecallInvite", "SetSquadAttributes", "SetMemberAttributes", "KickMember", "CreateMatchmakingTicket"],
            SquadAction.Descriptor.NestedTypes.Select(m => m.Name));
        // The oneof fields must follow the nested types one for one, so a new action has to be
        // added at the same place in both.
        Assert.Equal(
            SquadAction.Descriptor.NestedTypes.Select(m => m.ClrType),
            SquadAction.Descriptor.Oneofs.Single().Fields.Select(f => f.MessageType.ClrType));
    }

    [Fact]
    public void The_small_files_hold_what_their_readers_expect()
    {
        var command = CommandReflection.Descriptor;
        var common = GatewayCommonReflection.Descriptor;

        Assert.Equal(["Base.proto", "Request.proto", "Command.proto", "GatewayCommon.proto"], MessageSamples.GatewayFiles.Select(f => f.Name));
        // Dependencies are compared in import order, so swapping the two imports fails the test.
        Assert.Equal(["google/protobuf/wrappers.proto", "google/protobuf/timestamp.proto"], command.Dependencies.Select(f => f.Name));
        Assert.Equal([typeof(Command), typeof(CustomCommand)], command.MessageTypes.Select(m => m.ClrType));
        Assert.Equal(["TypeFullName", "Json", "RandomSeed", "ExecutedAt"], CustomCommand.Descriptor.Fields.InFieldNumberOrder().Select(f => f.PropertyName));
        // Single also asserts that Command has just one oneof and one field.
        Assert.Equal(("command", "Custom"), (Command.Descriptor.Oneofs.Single().Name, Command.Descriptor.Fields.InFieldNumberOrder().Single().PropertyName));
        Assert.Empty(common.Dependencies);
        Assert.Equal([typeof(PlayerId)], common.MessageTypes.Select(m => m.ClrType));
        Assert.Equal([typeof(ClientToServer), typeof(ServerToClient), typeof(Compressed)], BaseReflection.Descriptor.MessageTypes.Select(m => m.ClrType));
    }

    [Fact]
    public void Frame_cases_are_numbered_by_their_members()
    {
        // Each case value is the field number of its member, with 0 for no payload. Renumbering a
        // frame field would therefore show up here as well as on the wire. Order sorts the pairs
        // by number first.
        Assert.Equal(
            [(0, "None"), (1, "ResponseUncompressed"), (2, "ResponseCompressed"), (3, "NotificationUncompressed"), (4, "NotificationCompressed")],
            Enum.GetValues<ServerToClient.PayloadOneofCase>().Select(c => ((int)c, c.ToString())).Order());
        Assert.Equal(
            [(0, "None"), (1, "RequestUncompressed"), (2, "RequestCompressed")],
            Enum.GetValues<ClientToServer.PayloadOneofCase>().Select(c => ((int)c, c.ToString())).Order());
    }

    /// <summary>
    /// For "Response.Success" this takes the top-level Response, then its nested Success. Only
    /// Request.proto is searched, and Single throws when a name is missing.
    /// </summary>
    private static DescriptorProto MessageAt(string path)
    {
        var names = path.Split('.');
        var message = RequestFile.MessageType.Single(m => m.Name == names[0]);
        return names.Skip(1).Aggregate(message, (outer, name) => outer.NestedType.Single(m => m.Name == name));
    }

    /// <summary>
    /// Parent first, then its nested messages, in declaration order.
    /// </summary>
    private static IEnumerable<DescriptorProto> Flatten(DescriptorProto message) =>
        message.NestedType.SelectMany(Flatten).Prepend(message);
}
