using Deduz;
using Playhost;
using ReactiveBindings;
using TQ.Auth;
using TQ.Common.Playhost;
using Vantor;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Vantor.Signals;
using Veltrix.Common;
using Veltrix.Gateway.Client.Domain.Model.Auth;

namespace Meta.Tests.Session;

/// <summary>
/// A meta session against an in-process peer over real TLS, on a headless host whose frames the test pumps: scripted
/// popups that close at once (the reconnecting one when its token ends), recording analytics and scenarios, a
/// social service that offers the stored token, and a data folder of its own. A second session may share the
/// peer and the folder (the same account).
/// </summary>
internal sealed class SessionFixture : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    public const string Funnel = "start-funnel";
    public const float FrameLength = 0.05f;
    public const string DeviceId = "device-under-test";

    // The fixture's host and frame context of this test's flow: tests side by side each step their own.
    private static readonly AsyncLocal<HeadlessHost?> ActiveHost = new();
    private static readonly AsyncLocal<FrameSynchronizationContext?> ActiveFrames = new();
    private readonly HeadlessHost? _host;
    private readonly SynchronizationContext? _previous;
    private readonly TempFolder? _folder;
    private readonly bool _ownsPeer;
    private readonly List<MetaService> _mounted = [];

    public SessionFixture(TestPeer? peer = null, SessionFixture? sameHost = null, int? port = null)
    {
        if (sameHost is null)
        {
            _host = new HeadlessHost();
            ActiveHost.Value = _host;
            _previous = SynchronizationContext.Current;
            ActiveFrames.Value = FrameSynchronizationContext.Install();
            // The frame context is current only inside Frames: the test runner's own awaits must never land on it.
            SynchronizationContext.SetSynchronizationContext(_previous);
            _folder = new TempFolder();
            Application.PersistentDataPath = _folder.Path;
            PreferencesStore.Reload();
            CredentialStore.Reload();
            // The process's analytics SDK would keep its files in the real data folder.
            ClientAuth.DeviceIdSource = static () => DeviceId;
        }

        _ownsPeer = peer is null;
        // Started off the frame context, which nothing pumps while this waits.
        Peer = peer ?? Task.Run(() => TestPeer.StartAsync()).GetAwaiter().GetResult();
        App = new ApplicationService(new NoResources(), Popups) { LoadStartupScene = () => Reloads++ };
        Service = new MetaService(
            new MetaLink { id = "local", host = "127.0.0.1", encryptPort = port ?? Peer.Endpoint.Port },
            // The reconnect time bounds the connect and every request in real time, the silence time the wait for the
            // gateway's next frame: a loaded machine's first sign-in can take longer than the manifest's 10 s, and its
            // stalled threads can leave a sound link quiet past 5 s. A test's verdict must not hang on that.
            new CommonSettings { ReconnectTime = 120, SilenceTime = 120, UseCdnCatalog = true, UseHttpClient = true },
            Analytics, new AnalyticsFunnel(Analytics, Funnel, "00"), Pause, Popups, App, new Texts(),
            new ZendeskService(new SignalDispatcher<ApplicationPausedSignal>()), Social, null, Scenarios, _popupMakers.Late<NewGamePopupMaker>(), _popupMakers.Late<DisconnectPopupMaker>());
    }

    public TestPeer Peer { get; }

    public MetaService Service { get; }

    public IGatewayService Gateway => Service;

    public IPlayerModel Model => ((IPropertyOwner<IPlayerModel>)Service).Property;

    public TestSupport.RecordingAnalytics Analytics { get; } = new();

    public ScriptedPopups Popups { get; } = new();

    public RecordingScenarios Scenarios { get; } = new();

    public ScriptedSocial Social { get; } = new();

    public SignalDispatcher<ApplicationPausedSignal> Pause { get; } = new();

    public ApplicationService App { get; }

    public Kernel Kernel { get; } = new();

    public int Reloads { get; private set; }

    public string[] Steps => [.. Analytics.Events.Where(static e => e.Name == Funnel).Select(static e => (string)e[AnalyticsFunnel.StepParamKey]!)];

    /// <summary>Starts the mount; the test pumps it.</summary>
    public Task MountAsync(CancellationToken token = default)
    {
        _mounted.Add(Service);
        return ((IStorey)Service).Mount(Kernel, token);
    }

    /// <summary>Mounts and pumps until the mount ended well.</summary>
    public void Mount()
    {
        Run(MountAsync(), seconds: 240);
        Assert.True(Service.IsConnected, "the mount did not sign in; start funnel: " + string.Join(", ", Steps));
    }

    public void Unmount()
    {
        _mounted.Remove(Service);
        ((IStorey)Service).Unmount();
    }

    public static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            ActiveHost.Value!.Step(FrameLength);
        }
    }

    /// <summary>Pumps frames until the condition holds or twenty seconds pass.</summary>
    public static bool StepUntil(Func<bool> done, int seconds = 20) => StepUntil(ActiveHost.Value!, done, seconds);

    /// <summary>Pumps the host's frames until the condition holds or the seconds pass.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> done, int seconds)
    {
        var deadline = System.Environment.TickCount64 + (seconds * 1000L);
        while (!done() && System.Environment.TickCount64 < deadline)
        {
            host.Step(FrameLength);
            Thread.Sleep(1);
        }

        return done();
    }

    public static void Run(Task task, int seconds = 30)
    {
        Assert.True(StepUntil(() => task.IsCompleted, seconds), "the operation did not end");
        task.GetAwaiter().GetResult();
    }

    public static T Run<T>(Task<T> task, int seconds = 30)
    {
        Assert.True(StepUntil(() => task.IsCompleted, seconds), "the operation did not end");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Pumps until the task ended and answers its exception (none when it ran through).</summary>
    public static Exception? Fail(Task task, int seconds = 30)
    {
        Assert.True(StepUntil(() => task.IsCompleted, seconds), "the operation did not end");
        return task.Exception?.InnerException ?? (task.IsCanceled ? new OperationCanceledException() : null);
    }

    /// <summary>Runs a test's body with the frame context current, as code on the engine's main thread has it.</summary>
    public static void Frames(Action body)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(ActiveFrames.Value);
        try
        {
            body();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Dispose() => Frames(DisposeInFrames);

    private void DisposeInFrames()
    {
        foreach (var service in _mounted)
        {
            ((IStorey)service).Unmount();
        }

        Kernel.Dispose();
        if (_ownsPeer)
        {
            Task.Run(async () => await Peer.DisposeAsync()).GetAwaiter().GetResult();
        }

        if (_host is not null)
        {
            _host.Dispose();
            ActiveHost.Value = null;
            Application.PersistentDataPath = null!;
            PreferencesStore.Reload();
            CredentialStore.Reload();
            _folder!.Dispose();
        }
    }

    /// <summary>Popups that close at once; one shown by id stays until its token ends.</summary>
    internal sealed class ScriptedPopups : IPopupService
    {
        public List<IPopup> Shown { get; } = [];

        public List<PopupId> ShownIds { get; } = [];

        public List<Priority> Priorities { get; } = [];

        public int OpenById { get; private set; }

        /// <summary>The tokens the popups shown by id were given, in order.</summary>
        public List<CancellationToken> ByIdTokens { get; } = [];

        public Action<IPopup>? OnShow { get; set; }

        public Priority HighestPriority => Priority.Lowest;

        public PopupId ActualPopup => PopupId.Undefined;

        public PopupId[] Ids => [.. Shown.Select(static p => p.Id)];

        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
        {
            Shown.Add(popup);
            Priorities.Add(priority);
            OnShow?.Invoke(popup);
            return Task.CompletedTask;
        }

        public async Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token)
        {
            ShownIds.Add(popupId);
            ByIdTokens.Add(token);
            Priorities.Add(priority);
            OpenById++;
            try
            {
                await Task.Delay(Timeout.Infinite, token);
            }
            finally
            {
                OpenById--;
            }
        }

        public void ClearAllPopups()
        {
        }

        public void SaveHistory()
        {
        }

        public void RestoreHistory(CancellationToken token)
        {
        }

        public void ClearHistory()
        {
        }
    }

    internal sealed class RecordingScenarios : IScenarioService
    {
        public List<(object Scenario, int Thread)> Runs { get; } = [];

        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario
        {
            Runs.Add((scenario, System.Environment.CurrentManagedThreadId));
            return Task.FromResult(scenario);
        }

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;
    }

    /// <summary>
    /// The stored token as the install factor, and, when social factors are asked for, a platform code while
    /// <see cref="SocialCode"/> is set and a Game Center proof while <see cref="GameCenterPlayer"/> is.
    /// </summary>
    internal sealed class ScriptedSocial : ISocialService
    {
        public string? SocialCode { get; set; }

        public string? GameCenterPlayer { get; set; }

        public List<bool> Asked { get; } = [];

        public Task<Factors> GetFactorsAsync(bool includeSocial)
        {
            Asked.Add(includeSocial);
            var factors = new Factors();
            if (ClientPrefs.AuthToken is { Length: > 0 } token)
            {
                factors.InstallToken = Option.Some(new InstallToken(token));
            }

            if (includeSocial && SocialCode is { } code)
            {
                factors.GoogleOAuthCode = Option.Some(new GoogleOAuthCode(code));
            }

            if (includeSocial && GameCenterPlayer is { } player)
            {
                factors.GameCenterAuthData = Option.Some(new GameCenterAuthData("https://keys.invalid/gc", player, "vantor.test", 1, "c2FsdA==", "c2ln"));
            }

            return Task.FromResult(factors);
        }

        public Task<Factors> GetSocialIdFactors(Factors factors) => Task.FromResult(factors);

        public void SignIn()
        {
        }

        public void SignOut()
        {
        }

        public bool IsInitialized => true;

        public bool IsSignedIn => false;

        public bool IsSignOutAvailable => false;

        public string PlayerId => string.Empty;

        public string SocialId => string.Empty;

        public string Name { get; set; } = string.Empty;

        public bool ProfileIsLinked { get; set; }

        public bool IgnoreSocial { get; set; }

        public bool HasUnresolvedProfileConflict { get; set; }

        public List<Veltrix.Gateway.Client.Domain.Model.Auth.Player> Rewritten { get; } = [];

        public void RewriteInstallToken(Veltrix.Gateway.Client.Domain.Model.Auth.Player player) => Rewritten.Add(player);
    }

    private sealed class NoResources : IResourceService
    {
        public Task<T?> Load<T>(string address, CancellationToken token) where T : PlayhostObject => Task.FromResult<T?>(null);

        public Task<SceneHandle> LoadScene(string sceneName, LoadSceneMode mode, CancellationToken token) => throw new NotSupportedException();

        public void LoadSceneSync(string sceneName, LoadSceneMode mode) => throw new NotSupportedException();

        public Task UnloadScene(SceneHandle scene) => Task.CompletedTask;

        public Task UnloadUnused() => Task.CompletedTask;
    }

    private sealed class Texts : ILocalizationService
    {
        public IReadOnlyList<string> SupportedLanguageIds => ["enUS"];

        public string CurrentLanguageId => "enUS";

        public bool TryLocalize(string key, out string text)
        {
            text = key;
            return false;
        }

        public void ChangeLocale(string locale)
        {
        }

        public Task Actualize(ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

        public IDisposable? Subscribe(ISubscriber subscriber) => null;
    }
}
