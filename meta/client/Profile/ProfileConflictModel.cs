using Vantor.Meta.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Players;
using AuthPlayer = Veltrix.Gateway.Client.Domain.Model.Auth.Player;
using Player = Vantor.Meta.Model.SatchelModel.Player;

namespace Vantor.Model;

/// <summary>Which profile the player keeps in a profile conflict.</summary>
public enum ProfileType
{
    None = 0,
    Local = 1,
    Remote = 2,
}

/// <summary>One side of a profile conflict as the conflict screen shows it.</summary>
/// <param name="SocialNetworkName">The social account's display name; empty on the local side.</param>
/// <param name="Tavern">The current tavern's id; empty without one.</param>
/// <param name="LastActivity">The last login; none when the backend never recorded one.</param>
public readonly record struct PlayerConflictViewData(
    ProfileType Type,
    string PlayerId,
    string PlayerName,
    string SocialNetworkName,
    string Tavern,
    int Rating,
    DateTime? LastActivity,
    int Hard,
    int Soft,
    string Avatar)
{
    public static PlayerConflictViewData Create(Player player, PlayerId playerId, string socialName, ProfileType type)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(socialName);
        var profile = player.Profile;
        return new PlayerConflictViewData(
            type,
            playerId.Value,
            profile.Name,
            socialName,
            profile.TavernData.CurrentTavernId,
            profile.RatingData.Rating,
            profile.RawProfile.LastLogin.TryGetValue(out var lastLogin) ? lastLogin : null,
            player.Wallet.GetCurrencyAmount(Currencies.Hard),
            player.Wallet.GetCurrencyAmount(Currencies.Soft),
            profile.Avatar);
    }
}

/// <summary>
/// The two profiles of a conflict: the signed-in one, summed up once at construction, and the other one the social
/// account leads to, fetched on demand; and the player's choice between them, which the session applies.
/// </summary>
public sealed class ProfileConflictModel : ReactiveModel
{
    private static readonly Trace Trace = Trace.ForType<ProfileConflictModel>();

    private readonly IMetaService _metaService;
    private readonly ISocialService _socialService;

    /// <exception cref="InvalidOperationException">The player model holds no player yet.</exception>
    public ProfileConflictModel(IPlayerModel playerModel, IMetaService metaService, ISocialService socialService)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        _metaService = metaService ?? throw new ArgumentNullException(nameof(metaService));
        _socialService = socialService ?? throw new ArgumentNullException(nameof(socialService));
        var player = playerModel.Player ?? throw new InvalidOperationException("The profile conflict needs the signed-in player.");
        Local = PlayerConflictViewData.Create(player, playerModel.PlayerId, string.Empty, ProfileType.Local);
    }

    /// <summary>The side the player picked; none until the choice is confirmed.</summary>
    public ProfileType PlayerChoice { get; set; }

    public PlayerConflictViewData Local { get; }

    /// <summary>The other profile's summary; kept from the last success when a later lookup finds nothing.</summary>
    public PlayerConflictViewData Remote { get; private set; }

    /// <summary>The other profile's sign-in record; none until found, and cleared by every lookup.</summary>
    public AuthPlayer? RemotePlayer { get; private set; }

    /// <summary>Held by the conflict scenario while it runs, so two runs do not overlap.</summary>
    public bool IsBusy { get; set; }

    /// <summary>True when the other profile is known: the cached one unless forced, else the backend's answer.</summary>
    public async Task<bool> TryGetAmbiguous(bool force)
    {
        if (!force && RemotePlayer is not null)
        {
            return true;
        }

        RemotePlayer = null;
        var remote = await _metaService.GetAmbiguous();
        if (remote is null)
        {
            Trace.Error("ambiguous profile was not found");
            return false;
        }

        RemotePlayer = remote;
        var player = _metaService.CreatePlayer(remote.PlayerSnapshot);
        Remote = PlayerConflictViewData.Create(player, remote.PlayerId, _socialService.Name, ProfileType.Remote);
        return true;
    }
}
