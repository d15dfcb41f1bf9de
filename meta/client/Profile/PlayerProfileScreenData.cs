/*
 * Carries the choice of profile from ShowProfileHandler to the profile screen, fixed at
 * construction; without arguments it means the player's own profile, with no player id.
 */
using Vantor.Context.Definitions.Friends;
using Veltrix.Domain.Model.Players;

namespace Vantor.Model.ScreenData
{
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

        /// <summary>
        /// Decided by the type alone: a player id given along with Mine does not change the answer.
        /// </summary>
        public bool IsMine => ProfileType == PlayerProfileType.Mine;
    }
}
