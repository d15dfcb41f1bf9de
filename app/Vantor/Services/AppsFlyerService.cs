using Deduz;
using Vantor.Model;

namespace Vantor.Services;

/// <summary>Install attribution: nothing to attribute in a local run; it only hears of the player.</summary>
public sealed class AppsFlyerService : SyncStorey
{
    public IPlayerModel? Player { get; private set; }

    public void SubscribePlayer(IPlayerModel playerModel) => Player = playerModel;
}
