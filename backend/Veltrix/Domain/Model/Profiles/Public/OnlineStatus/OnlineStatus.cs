namespace Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

/// <summary>Whether another player is connected: <see cref="Offline"/> or <see cref="Online"/>.</summary>
public abstract class OnlineStatus
{
    private protected OnlineStatus()
    {
    }
}
