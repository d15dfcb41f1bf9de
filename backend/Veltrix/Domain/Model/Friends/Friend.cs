/*
 * Pairs a profile with an online status, both stored as given and fixed at construction, so a
 * changed status needs a new Friend.
 */
using Veltrix.Domain.Model.Profiles.Public;

namespace Veltrix.Domain.Model.Friends;

/// <summary>One entry of the friends list.</summary>
public sealed class Friend
{
    public Friend(MiniProfile profile, Profiles.Public.OnlineStatus.OnlineStatus onlineStatus)
    {
        Profile = profile;
        OnlineStatus = onlineStatus;
    }

    public MiniProfile Profile { get; }

    public Profiles.Public.OnlineStatus.OnlineStatus OnlineStatus { get; }
}
