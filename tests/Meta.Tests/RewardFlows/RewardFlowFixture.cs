using System.Reflection;
using Meta.Tests.Session;
using Vantor.Definitions;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Gateway.Protocol;
using Veltrix.Sandbox;

namespace Meta.Tests.RewardFlows;

/// <summary>
/// One signed-in session against the in-process peer on a clock the test sets (the peer starts at the real time, its
/// certificates must hold then), the lobby's scenario service, and screens and popups that record what they were
/// asked to show together with whether the lobby was busy at that moment.
/// </summary>
internal sealed class RewardFlowFixture : IDisposable
{
    /// <param name="parts">Catalog parts the peer publishes and runs in place of the sample's.</param>
    public RewardFlowFixture(IReadOnlyList<Veltrix.Domain.Model.Catalogs.CatalogPart>? parts = null)
    {
        TestAuthority.Trust();
        Clock = new SettableClock();
        Time = new Seasons.SeasonFixture.ClockTime(Clock);
        Peer = Task.Run(() => TestPeer.StartAsync(clock: Clock, configure: o => o with { CatalogParts = parts ?? o.CatalogParts }))
            .GetAwaiter().GetResult();
        if (parts is not null)
            ((Vantor.Gateway.Execution.SampleCatalogRepository)Peer.Peer.Engine.Catalogs).Catalog = Veltrix.Domain.Model.Catalogs.Catalog.FromParts(parts);
        Session = new SessionFixture(Peer);
        Screens = new UnpackingScreens(Busy, Steps);
        Popups = new RecordingPopups(Busy, Steps);
    }

    public TestSupport.LogCapture Log { get; } = new();

    public SettableClock Clock { get; }

    public ITimeService Time { get; }

    public TestPeer Peer { get; }

    public SessionFixture Session { get; }

    public IPlayerModel Model => Session.Model;

    public MetaBusynessModel Busy { get; } = new();

    public ScenarioService Scenarios { get; } = new();

    public List<string> Steps { get; } = [];

    public UnpackingScreens Screens { get; }

    public RecordingPopups Popups { get; }

    /// <summary>The commands the peer was sent so far.</summary>
    public int Commands => Peer.Peer.Handlers.Received(Request.PayloadOneofCase.ExecuteCommand);

    public int Soft => Model.Player!.Wallet.GetCurrencyAmount(Currencies.Soft);

    public void Cheat(params Veltrix.Sandbox.ICommand[] commands)
    {
        foreach (var command in commands)
        {
            SessionFixture.Run(Model.ExecuteCommand(command, CancellationToken.None));
        }
    }

    public void AddCurrency(string currency, int amount) => Cheat(new CheatAddCurrencyCommand { Currency = currency, Amount = amount });

    /// <summary>
    /// Runs the record through the scenario service while another flow holds the lock: the run must give the counter
    /// back exactly as it found it, neither keeping its share nor giving back one it never took.
    /// </summary>
    public void Run<TScenario>(TScenario scenario, CancellationToken token = default) where TScenario : IScenario
    {
        var other = Busy.Lock();
        SessionFixture.Run(((IScenarioService)Scenarios).RunScenario(scenario, token));
        Assert.True(Busy.MetaIsBusy, typeof(TScenario).Name + " gave back a share of the busy lock it did not take");
        other.Dispose();
        Assert.False(Busy.MetaIsBusy, typeof(TScenario).Name + " kept its share of the busy lock");
        Assert.DoesNotContain(Log.Errors, static e => e.Contains("lock counter is less than 0", StringComparison.Ordinal));
    }

    /// <summary>Runs the record with nothing else holding the lock, so what the screens and popups saw is the run's own hold.</summary>
    public void RunAlone<TScenario>(TScenario scenario, CancellationToken token = default) where TScenario : IScenario
    {
        SessionFixture.Run(((IScenarioService)Scenarios).RunScenario(scenario, token));
        Assert.False(Busy.MetaIsBusy, typeof(TScenario).Name + " kept its share of the busy lock");
    }

    /// <summary>Makes the peer answer the next commands with a failure.</summary>
    public IDisposable FailCommands()
    {
        var handlers = Peer.Peer.Handlers;
        Assert.True(handlers.TryGet(Request.PayloadOneofCase.ExecuteCommand, out var original));
        handlers.Replace(Request.PayloadOneofCase.ExecuteCommand, static (_, _) => throw new InvalidOperationException("the peer refuses commands"));
        return new Model.Unsubscribing(() => handlers.Replace(Request.PayloadOneofCase.ExecuteCommand, original!));
    }

    /// <summary>Cancels the source once the peer has answered that many commands.</summary>
    public IDisposable CancelAfter(int answered, CancellationTokenSource source)
    {
        var handlers = Peer.Peer.Handlers;
        Assert.True(handlers.TryGet(Request.PayloadOneofCase.ExecuteCommand, out var original));
        var count = 0;
        handlers.Replace(Request.PayloadOneofCase.ExecuteCommand, async (request, context) =>
        {
            var answer = await original!(request, context);
            if (Interlocked.Increment(ref count) == answered)
            {
                source.Cancel();
            }

            return answer;
        });
        return new Model.Unsubscribing(() => handlers.Replace(Request.PayloadOneofCase.ExecuteCommand, original!));
    }

    public bool Logged(string scenario) =>
        Log.Errors.Any(e => e.Contains("Exception in Vantor." + scenario, StringComparison.Ordinal) || e.Contains("Exception in " + scenario, StringComparison.Ordinal));

    public void Dispose()
    {
        Session.Dispose();
        Task.Run(async () => await Peer.DisposeAsync()).GetAwaiter().GetResult();
        Log.Dispose();
    }
}

/// <summary>A clock that may be set back: the peer issues its certificates at the real time, then runs where the test puts it.</summary>
internal sealed class SettableClock : TimeProvider
{
    private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
    }

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>One screen opened: its data, whether its token could end it, and whether the lobby was busy.</summary>
internal readonly record struct ShownScreen(ScreenId Id, IScreenData? Data, bool Cancellable, bool SaveInHistory, bool Busy)
{
    public LootBoxScreenData LootBox => Assert.IsType<LootBoxScreenData>(Data);
}

internal sealed class UnpackingScreens(MetaBusynessModel busy, List<string> steps) : IScreenService
{
    public List<ShownScreen> Shown { get; } = [];

    public Exception? Failure { get; set; }

    public ScreenId ActualScreen => ScreenId.Default;

    public IScreen? CurrentScreen => null;

    public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
    {
        if (Failure is { } failure)
        {
            steps.Add("failed screen " + id);
            return Task.FromException(failure);
        }

        Shown.Add(new ShownScreen(id, screenData, token.CanBeCanceled, saveInHistory, busy.MetaIsBusy));
        steps.Add("screen " + id);
        return Task.CompletedTask;
    }

    public Task WaitForClose(ScreenId id, CancellationToken token) => throw new NotSupportedException();

    public Task WaitForShow(ScreenId id, CancellationToken token) => throw new NotSupportedException();
}

/// <summary>One popup shown: the popup, its priority, and whether the lobby was busy.</summary>
internal readonly record struct ShownPopup(IPopup Popup, Priority Priority, bool Busy);

/// <summary>Popups the player closes at once.</summary>
internal sealed class RecordingPopups(MetaBusynessModel busy, List<string> steps) : IPopupService
{
    public List<ShownPopup> Shown { get; } = [];

    public Priority HighestPriority => Priority.Lowest;

    public PopupId ActualPopup => PopupId.Undefined;

    public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
    {
        Shown.Add(new ShownPopup(popup, priority, busy.MetaIsBusy));
        steps.Add("popup " + popup.Id);
        return Task.CompletedTask;
    }

    public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => throw new NotSupportedException();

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

/// <summary>
/// A stand-in over a real object: the members named in the overrides answer from them, every other member from the
/// real object. Lets a test give a real model data the sample catalog does not hold.
/// </summary>
public class Over<T> : DispatchProxy where T : class
{
    private T _inner = null!;
    private Dictionary<string, Func<object?[]?, object?>> _overrides = [];

    public static T Make(T inner, Dictionary<string, Func<object?[]?, object?>> overrides)
    {
        var proxy = Create<T, Over<T>>();
        var over = (Over<T>)(object)proxy;
        over._inner = inner;
        over._overrides = overrides;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        try
        {
            return _overrides.TryGetValue(targetMethod.Name, out var answer) ? answer(args) : targetMethod.Invoke(_inner, args);
        }
        catch (TargetInvocationException failure) when (failure.InnerException is { } inner)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
            throw;
        }
    }
}
