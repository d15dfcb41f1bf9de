using Deduz;
using Vantor.Signals;

namespace Vantor.Services;

/// <summary>The support desk: here it only keeps the user it would sign in, refreshed after the player is known.</summary>
public sealed class ZendeskService(ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher) : SyncStorey
{
    private readonly ISignalDispatcher<ApplicationPausedSignal> _pauseDispatcher = pauseDispatcher ?? throw new ArgumentNullException(nameof(pauseDispatcher));

    public int UserRefreshes { get; private set; }

    public void RefreshUser() => UserRefreshes++;
}
