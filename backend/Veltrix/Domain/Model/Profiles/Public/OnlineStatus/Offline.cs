namespace Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

/// <summary>The player is not connected.</summary>
public sealed class Offline : OnlineStatus
{
    public static readonly Offline Instance = new();

    private Offline()
    {
    }
}
