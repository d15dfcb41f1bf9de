using Deduz;
using Vantor.Definitions;

namespace Vantor.Services;

/// <summary>Offers the network game that was joined by address, for want of matchmaking.</summary>
public sealed class JoinedGameService(NetworkGameDefinition game) : SyncStorey, IPropertyOwner<NetworkGameDefinition>
{
    public NetworkGameDefinition Property { get; } = game ?? throw new ArgumentNullException(nameof(game));
}
