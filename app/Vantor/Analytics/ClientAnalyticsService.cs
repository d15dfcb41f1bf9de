using Deduz;
using Utility;
using Vantor.Context.Definitions;
using Vantor.Services;
using Vantor.Signals;

namespace Vantor.Analytics;

/// <summary>The deploy keys of the analytics service by backend host; the shipped map holds no real key (they are settings of the build).</summary>
public sealed class AnalyticsKeysMap : MapAssetBuilder<MetaHostId, string>.Asset<AnalyticsKeysMap.Entry>
{
    public sealed class Entry : MapAssetBuilder<MetaHostId, string>.DefaultEntry
    {
    }
}

/// <summary>
/// Sets the client analytics up with the deploy key of the backend host the client talks to and offers it to the
/// kernel. The host "local" has no analytics: the key map is still loaded, but the analytics stays not ready and
/// pauses are not forwarded. A host the map lacks, or a missing map, fails the mount.
/// </summary>
public sealed class ClientAnalyticsService : Storey, IPropertyOwner<IClientAnalytics>
{
    public const string ConfigPath = "Configs/AnalyticsKeyMap";
    public const string LocalHost = "local";

    private readonly ISignalDispatcher<ApplicationPausedSignal> _pauseDispatcher;
    private readonly IResourceService _resourceService;
    private readonly MetaHostId _hostId;
    private IDisposable? _pauseSubscription;

    public ClientAnalyticsService(MetaHostId hostId, IClientAnalytics clientAnalytics, IResourceService resourceService,
        ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher)
    {
        _hostId = hostId;
        ClientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));
        _resourceService = resourceService ?? throw new ArgumentNullException(nameof(resourceService));
        _pauseDispatcher = pauseDispatcher ?? throw new ArgumentNullException(nameof(pauseDispatcher));
    }

    public IClientAnalytics ClientAnalytics { get; }

    IClientAnalytics IPropertyOwner<IClientAnalytics>.Property => ClientAnalytics;

    public void OnPause(ApplicationPausedSignal signal) => ClientAnalytics.TrackApplicationPause(signal.IsPaused);

    protected override async Task Mount(CancellationToken token)
    {
        var keys = await _resourceService.Load<AnalyticsKeysMap>(ConfigPath, token);
        if (string.Equals(_hostId.Value, LocalHost, StringComparison.Ordinal))
        {
            return;
        }

        if (keys is null)
        {
            throw new InvalidOperationException("The analytics key map '" + ConfigPath + "' is missing");
        }

        var subscription = _pauseDispatcher.Subscribe(OnPause);
        _pauseSubscription?.Dispose();
        _pauseSubscription = subscription;
        ClientAnalytics.Init(keys[_hostId]);
    }

    protected override void Unmount()
    {
        var subscription = _pauseSubscription;
        _pauseSubscription = null;
        subscription?.Dispose();
    }
}
