using Veltrix.Domain.Model.Players;
using Veltrix.Domain.PushNotification;

namespace Veltrix.Sandbox;

/// <summary>The player a command runs for.</summary>
public interface IPlayerBoundContext
{
    PlayerId PlayerId { get; }

    /// <summary>The collector of push notifications to send; null where the operation sends none.</summary>
    IPendingPushNotifications? PushNotification { get; }
}
