using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Infrastructure;

namespace Veltrix.Gateway.Client;

/// <summary>
/// Other players' mini profiles and online statuses, and the player's own status. The sequences come back as the
/// server lists them, not matched to the ids asked for, and convert each entry only as the caller reads it: a faulty
/// entry fails the reading at that entry, after the call has completed.
/// </summary>
public interface IGatewayPublicProfileApi
{
    Task<IEnumerable<MiniProfile>> GetMiniProfiles(IEnumerable<PlayerId> players, Func<RequestId>? nextRequestId = null);

    Task<IEnumerable<PlayerOnlineStatus>> GetOnlineStatuses(IEnumerable<PlayerId> players, Func<RequestId>? nextRequestId = null);

    /// <summary>Publishes the player's status attributes, which other players' clients read.</summary>
    Task SetOnlineStatus(IReadonlyBundle attributes, Func<RequestId>? nextRequestId = null);
}
