using Vantor.Context.Definitions.Friends;
using Veltrix.Domain.Model.Players;

namespace Vantor.Screens.FriendsScreen
{
    /// <summary>The friends screen's tabs.</summary>
    public enum Tabs
    {
        None = 0,
        Friends = 1,
        Requests = 2,
    }
}

namespace Vantor.Model.ScreenData
{
    /// <summary>The friends screen's argument: the tab shown first; the screen writes the tab the player picks back.</summary>
    public class FriendsScreenData : Vantor.Services.IScreenData
    {
        public Vantor.Screens.FriendsScreen.Tabs Tab { get; set; } = Vantor.Screens.FriendsScreen.Tabs.Friends;
    }

    /// <summary>The profile screen's argument: the player's own profile, or another player's.</summary>
    public class PlayerProfileScreenData : Vantor.Services.IScreenData
    {
        public PlayerProfileScreenData()
            : this(PlayerProfileType.Mine, null)
        {
        }

        public PlayerProfileScreenData(PlayerProfileType profileType, PlayerId? playerId)
        {
            ProfileType = profileType;
            PlayerId = playerId;
        }

        public PlayerProfileType ProfileType { get; }

        public PlayerId? PlayerId { get; }

        public bool IsMine => ProfileType == PlayerProfileType.Mine;
    }
}
