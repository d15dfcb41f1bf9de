using Veltrix.Infrastructure.PushNotification;
using Veltrix.Persistence;

namespace Vantor.Gateway.Execution;

/// <summary>What the engine holds for game results, purchases and pushes, which the peer does not serve through it.</summary>
public sealed class UnusedServices : IPlayerGameResultsRepository, IPlayerPurchaseRepository, IPushNotificationService
{
    public static readonly UnusedServices Instance = new();

    private UnusedServices()
    {
    }
}
