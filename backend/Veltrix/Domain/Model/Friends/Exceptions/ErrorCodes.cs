/*
 * Numbers the refusals of a friends request from 6000 to 6006; the exception constructors take no
 * code, so whoever throws picks the matching type.
 */
namespace Veltrix.Domain.Model.Friends.Exceptions;

/// <summary>The server's error codes of the friends requests.</summary>
public static class ErrorCodes
{
    public const int RequesteeRequestListIsFull = 6000;

    public const int RequesteeFriendListIsFull = 6001;

    public const int RequesterFriendsListIsFull = 6002;

    public const int AlreadyFriends = 6003;

    public const int AlreadyHasRequest = 6004;

    public const int RequestNotExists = 6005;

    public const int SelfRequest = 6006;
}
