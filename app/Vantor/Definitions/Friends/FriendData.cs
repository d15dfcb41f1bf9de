using Vantor.Model;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

namespace Vantor.Definitions.Friends;

/// <summary>One friend as the friends model keeps it.</summary>
public sealed class FriendData
{
    public FriendData(MiniProfile miniProfile, OnlineStatus? status)
    {
        MiniProfile = miniProfile ?? throw new ArgumentNullException(nameof(miniProfile));
        RefreshStatus(status);
    }

    public MiniProfile MiniProfile { get; private set; }

    public LocationOnlineStatus Location { get; private set; }

    /// <summary>The size of the friend's squad; 0 when none is reported.</summary>
    public int SquadSize { get; private set; }

    /// <summary>The game event the friend plays; none when none.</summary>
    public string? GameEventId { get; private set; }

    /// <summary>Takes the location, squad size and game event from the status; false when all three are as stored.</summary>
    public bool RefreshStatus(OnlineStatus? status)
    {
        var location = status.GetLocation();
        var squadSize = status.GetSquadSize();
        var gameEventId = status.GetGameEventId();
        if (location == Location && squadSize == SquadSize && string.Equals(gameEventId, GameEventId, StringComparison.Ordinal))
        {
            return false;
        }

        Location = location;
        SquadSize = squadSize;
        GameEventId = gameEventId;
        return true;
    }

    /// <summary>Keeps the new profile when its attributes differ from the stored one's; false when they are equal.</summary>
    public bool RefreshProfile(MiniProfile miniProfile)
    {
        ArgumentNullException.ThrowIfNull(miniProfile);
        if (miniProfile.Attributes.Equals(MiniProfile.Attributes))
        {
            return false;
        }

        MiniProfile = miniProfile;
        return true;
    }
}

/// <summary>One incoming friend request as the friend-requests model keeps it.</summary>
public sealed class FriendRequestData
{
    public FriendRequestNotification? Request { get; set; }

    /// <summary>The request arrived after the player last looked at the list.</summary>
    public bool IsNew { get; set; }
}
