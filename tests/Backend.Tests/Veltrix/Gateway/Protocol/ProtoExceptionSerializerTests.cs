/*
 * Checks how ProtoExceptionSerializer turns a wire error into a domain exception. The Registry
 * table is the expected mapping and serves twice: row by row as theory data for TryDeserialize,
 * and as a whole against the serializer's Entries. Other tests cover the texts and custom codes of
 * particular failures, codes without an entry, and refused registrations. Entries is static and
 * shared by these tests, so the registration test must leave it as it was.
 */
using System.Data;
using Veltrix.Common;
using Veltrix.Domain.Model.Friends.Exceptions;
using Veltrix.Domain.Model.Matchmaking.Exceptions;
using Veltrix.Domain.Model.Players.Exceptions;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Squads.Exceptions;
using Veltrix.Exceptions;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;

namespace Backend.Tests.Veltrix.Gateway.Protocol;

public sealed class ProtoExceptionSerializerTests
{
    /// <summary>
    /// Must differ from the text any listed exception sets itself, because the theory tells a kept
    /// message from a replaced one by comparing with it.
    /// </summary>
    private const string ServerMessage = "from the server";

    // Registration order, code, type, whether the record's message is kept, untracked.
    public static TheoryData<int, Type, bool, bool> Registry => new()
    {
        { 1001, typeof(SquadCreationOnCooldownException), false, false },
        { 1002, typeof(SquadNotExistException), false, false },
        { 1003, typeof(PlayerIsNotSquadMemberException), false, false },
        { 1004, typeof(SquadIsFullException), false, false },
        { 1005, typeof(SquadLobbyIdMismatchException), false, false },
        { 1006, typeof(InvalidSquadVersionException), true, false },
        { 1007, typeof(MatchmakingTicketNotFound), false, false },
        { 6003, typeof(AlreadyFriendsException), true, false },
        { 6004, typeof(AlreadyHasRequestException), true, false },
        { 6000, typeof(RequesteeRequestListIsFullException), true, true },
        { 6001, typeof(RequesteeFriendListIsFullException), true, true },
        { 6002, typeof(RequesterFriendListIsFullException), true, true },
        { 6005, typeof(RequestNotExistsException), true, false },
        { 6006, typeof(SelfFriendRequestException), false, false },
        { 4, typeof(PlayerNotFoundException), true, false },
        { 1010, typeof(AlreadyInSquadException), true, false },
        { 1011, typeof(PlayerIsNotInvitedException), true, false },
        { 1012, typeof(PlayerAlreadyInvitedException), true, false },
        { 1008, typeof(DeletionAlreadyScheduledException), false, false },
        { 1009, typeof(PlayerAlreadyDeletedException), false, false },
        { 1013, typeof(SquadInvitationOnCooldownException), true, false },
        { 5, typeof(SessionKnockedOutException), true, true },
        { 1014, typeof(PlayerKickedException), false, false },
        { 3, typeof(NotAuthenticatedException), true, false },
        { 99999, typeof(SerializedCustomVeltrixException), false, false },
        { 99002, typeof(TaskNotFoundException), true, false },
        { 99001, typeof(PurchaseVerificationException), true, false },
        { 2, typeof(InvalidRequestException), true, false },
    };

    [Theory]
    [MemberData(nameof(Registry))]
    public void A_code_makes_its_registered_failure(int code, Type type, bool keepsMessage, bool untracked)
    {
        // Exception and CustomCode are filled in for each code, so the row's result must hold even
        // when those fields are present.
        var error = new Response.Types.Error { Code = code, Message = ServerMessage, Exception = "trace", CustomCode = 7 };

        Assert.True(ProtoExceptionSerializer.TryDeserialize(error, out var exception));

        Assert.IsType(type, exception);
        // Compares in both directions: a type marked false fails the test if it starts to pass the
        // server's message through. Code 99999 is false although the text is not lost, as it goes
        // into SerializedException instead of Message.
        Assert.Equal(keepsMessage, exception.Message == ServerMessage);
        Assert.Equal(untracked, exception.Untracked);
    }

    /// <summary>
    /// The theory would not notice an extra entry or a changed order. This comparison does, so a
    /// new registration needs a row at the same position in Registry.
    /// </summary>
    [Fact]
    public void The_registry_holds_the_table_in_order()
    {
        var expected = Registry.Select(row => ((int)row[0], (Type)row[1]));

        Assert.Equal(expected, ProtoExceptionSerializer.Entries.Select(e => (e.ExceptionCode, e.DomainExceptionType)));
    }

    [Fact]
    public void The_self_request_failure_keeps_its_own_text()
    {
        // The server message is sent along to show that it does not replace the built-in text.
        ProtoExceptionSerializer.TryDeserialize(new Response.Types.Error { Code = 6006, Message = ServerMessage }, out var exception);

        Assert.Equal("Requester and requestee must be different players", exception!.Message);
    }

    [Fact]
    public void A_serialized_custom_failure_takes_the_custom_code_and_the_message_as_its_serialized_form()
    {
        var byCode = new Response.Types.Error { Code = 99999, Message = "{\"x\":1}", CustomCode = 42 };
        // With TypeName given, CustomCode is not set and reads as 0, which is the ErrorCode
        // expected for the second failure.
        var byTypeName = new Response.Types.Error { Code = 99999, Message = "{}", TypeName = "Some.Failure" };

        ProtoExceptionSerializer.TryDeserialize(byCode, out var first);
        ProtoExceptionSerializer.TryDeserialize(byTypeName, out var second);

        var custom = Assert.IsType<SerializedCustomVeltrixException>(first);
        Assert.Equal((42, "{\"x\":1}"), (custom.ErrorCode, custom.SerializedException));
        Assert.Equal(0, Assert.IsType<SerializedCustomVeltrixException>(second).ErrorCode);
    }

    /// <summary>
    /// Covers the default code 0, the internal error constant, and numbers with no row in the
    /// table, such as 6007 right after the registered 6006. The lookup reports false with a null
    /// exception rather than throwing or making a general failure.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(global::Veltrix.Gateway.Protocol.ErrorCodes.InternalException)]
    [InlineData(7)]
    [InlineData(6007)]
    public void A_code_without_an_entry_finds_nothing(int code)
    {
        Assert.False(ProtoExceptionSerializer.TryDeserialize(new Response.Types.Error { Code = code }, out var exception));
        Assert.Null(exception);
    }

    [Fact]
    public void A_second_registration_of_a_code_or_a_type_fails_and_changes_nothing()
    {
        // ToArray takes a snapshot, so the later comparison is with the entries as they stood
        // before the two attempts.
        var before = ProtoExceptionSerializer.Entries.ToArray();

        // Each call collides in one respect only: 1001 is taken but StrayException is a new type,
        // while 4242 is free but SquadNotExistException is already registered under 1002.
        var byCode = Assert.Throws<ConstraintException>(() => ProtoExceptionSerializer.Register<StrayException>(1001));
        var byType = Assert.Throws<ConstraintException>(() => ProtoExceptionSerializer.Register<SquadNotExistException>(4242));

        Assert.Equal("Duplicate exception code: 1001", byCode.Message);
        Assert.Equal("Duplicate exception type: Veltrix.Domain.Model.Squads.Exceptions.SquadNotExistException", byType.Message);
        Assert.Equal(before, ProtoExceptionSerializer.Entries);
        // Looks up 4242 separately, to show that the refused call did not leave its code behind in
        // the lookup.
        Assert.False(ProtoExceptionSerializer.TryDeserialize(new Response.Types.Error { Code = 4242 }, out _));
    }

    /// <summary>
    /// Private to this test class, so no registration elsewhere can name it and cause a type
    /// collision instead of the code collision.
    /// </summary>
    private sealed class StrayException : VeltrixException
    {
    }
}
