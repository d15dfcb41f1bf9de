using System.Collections.Immutable;
using System.Data;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Friends.Exceptions;
using Veltrix.Domain.Model.Matchmaking.Exceptions;
using Veltrix.Domain.Model.Players.Exceptions;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Squads.Exceptions;
using Veltrix.Exceptions;
using Veltrix.Gateway.Protocol.Exceptions;
using FriendsErrorCodes = Veltrix.Domain.Model.Friends.Exceptions.ErrorCodes;

namespace Veltrix.Gateway.Protocol;

/// <summary>
/// Turns a server error record into the typed failure registered for its code. The local gateway peer reads the same
/// entries the other way round, to answer a typed failure with its code.
/// </summary>
public static class ProtoExceptionSerializer
{
    /// <summary>The code of <see cref="SerializedCustomVeltrixException"/>: its record carries a failure in serialized form.</summary>
    public const int SerializedCustomCode = 99999;

    private static readonly Lock RegistrationLock = new();

    // Copied on every registration, so that lookups read a finished list without a lock.
    private static ImmutableArray<Entry> entries = [];

    static ProtoExceptionSerializer()
    {
        Register<SquadCreationOnCooldownException>(1001);
        Register<SquadNotExistException>(1002);
        Register<PlayerIsNotSquadMemberException>(1003);
        Register<SquadIsFullException>(1004);
        Register<SquadLobbyIdMismatchException>(1005);
        Register(1006, error => new InvalidSquadVersionException(error.Message));
        Register<MatchmakingTicketNotFound>(1007);
        Register(FriendsErrorCodes.AlreadyFriends, error => new AlreadyFriendsException(error.Message));
        Register(FriendsErrorCodes.AlreadyHasRequest, error => new AlreadyHasRequestException(error.Message, untracked: false));
        Register(FriendsErrorCodes.RequesteeRequestListIsFull, error => new RequesteeRequestListIsFullException(error.Message));
        Register(FriendsErrorCodes.RequesteeFriendListIsFull, error => new RequesteeFriendListIsFullException(error.Message));
        Register(FriendsErrorCodes.RequesterFriendsListIsFull, error => new RequesterFriendListIsFullException(error.Message));
        Register(FriendsErrorCodes.RequestNotExists, error => new RequestNotExistsException(error.Message));
        Register<SelfFriendRequestException>(FriendsErrorCodes.SelfRequest);
        Register(ErrorCodes.PlayerNotFound, error => new PlayerNotFoundException(error.Message, untracked: false));
        Register(1010, error => new AlreadyInSquadException(error.Message));
        Register(1011, error => new PlayerIsNotInvitedException(error.Message));
        Register(1012, error => new PlayerAlreadyInvitedException(error.Message));
        Register<DeletionAlreadyScheduledException>(1008);
        Register<PlayerAlreadyDeletedException>(1009);
        Register(1013, error => new SquadInvitationOnCooldownException(error.Message));
        Register(ErrorCodes.KnockedOut, error => new SessionKnockedOutException(error.Message));
        Register<PlayerKickedException>(1014);
        Register(ErrorCodes.NotAuthenticated, error => new NotAuthenticatedException(error.Message));
        // CustomCode reads 0 while the record carries a type name instead.
        Register(SerializedCustomCode, error => new SerializedCustomVeltrixException(error.CustomCode, error.Message));
        Register(99002, error => new TaskNotFoundException(error.Message));
        Register(99001, error => new PurchaseVerificationException(error.Message));
        Register(ErrorCodes.InvalidRequest, error => new InvalidRequestException(error.Message)
        {
            TypeName = error.CustomCodeValueCase == Response.Types.Error.CustomCodeValueOneofCase.TypeName && error.TypeName.Length != 0 ? error.TypeName : null,
        });
    }

    /// <summary>The registered entries in registration order.</summary>
    public static IReadOnlyList<Entry> Entries => entries;

    /// <summary>Registers <typeparamref name="T"/> for <paramref name="code"/>, made without the record's fields.</summary>
    /// <exception cref="ConstraintException">The type or the code is registered already.</exception>
    public static void Register<T>(int code)
        where T : VeltrixException, new() =>
        Register(code, _ => new T());

    /// <summary>Registers <typeparamref name="T"/> for <paramref name="code"/>, made by <paramref name="factory"/>.</summary>
    /// <exception cref="ConstraintException">The type or the code is registered already.</exception>
    public static void Register<T>(int code, Func<Response.Types.Error, T> factory)
        where T : VeltrixException
    {
        ArgumentNullException.ThrowIfNull(factory);
        var entry = new Entry(typeof(T), code, factory);
        lock (RegistrationLock)
        {
            foreach (var existing in entries)
            {
                if (existing.DomainExceptionType == entry.DomainExceptionType)
                {
                    throw new ConstraintException("Duplicate exception type: " + entry.DomainExceptionType.FullName);
                }

                if (existing.ExceptionCode == code)
                {
                    throw new ConstraintException("Duplicate exception code: " + code.ToString(CultureInfo.InvariantCulture));
                }
            }

            entries = entries.Add(entry);
        }
    }

    /// <summary>Makes the failure registered for the record's code; false when no entry has that code.</summary>
    public static bool TryDeserialize(Response.Types.Error error, [NotNullWhen(true)] out VeltrixException? exception)
    {
        ArgumentNullException.ThrowIfNull(error);
        foreach (var entry in entries)
        {
            if (entry.ExceptionCode == error.Code)
            {
                exception = entry.ExceptionFactory(error);
                return true;
            }
        }

        exception = null;
        return false;
    }

    /// <summary>One failure type and the code that answers it.</summary>
    public sealed class Entry
    {
        internal Entry(Type domainExceptionType, int exceptionCode, Func<Response.Types.Error, VeltrixException> exceptionFactory)
        {
            DomainExceptionType = domainExceptionType;
            ExceptionCode = exceptionCode;
            ExceptionFactory = exceptionFactory;
        }

        public Type DomainExceptionType { get; }

        public int ExceptionCode { get; }

        public Func<Response.Types.Error, VeltrixException> ExceptionFactory { get; }
    }
}
