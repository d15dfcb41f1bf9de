using Veltrix.Domain.Model.Players;

namespace Vantor.Model;

/// <summary>The player's friends as the screens read them.</summary>
public interface IFriendsModel
{
    /// <summary>The feature waits for a higher level of the player.</summary>
    bool IsLockedByLevel { get; }

    bool IsAvailable { get; }

    bool IsFriend(PlayerId playerId);

    /// <summary>False for the player itself, a friend, or one already asked.</summary>
    bool CanSendRequest(PlayerId playerId);
}

/// <summary>The friend requests the player sends.</summary>
public interface IFriendRequestsModel
{
    /// <summary>Asks the backend; fails with the backend's typed failure, a player that does not exist among them.</summary>
    Task RequestFriendship(PlayerId playerId, string source, CancellationToken token);
}
