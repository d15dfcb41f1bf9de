/*
 * Provides fakes to pass to code under test for the clock, the meta session, social sign-in, the
 * popup service and the address opener, plus a proxy for other interfaces. They answer without
 * waiting, and some count or record calls for a test to read afterwards. Members that throw
 * NotSupportedException make code that reaches for them fail at that call instead of running on a
 * made-up answer. RecordingOpener replaces a global opener, so it has to be disposed.
 */
using ReactiveBindings;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Players;
using Veltrix.Gateway.Client.Domain.Model.Players;
using AuthPlayer = Veltrix.Gateway.Client.Domain.Model.Auth.Player;

namespace Presentation.Tests.Popups;

/// <summary>A backend clock that moves only when told.</summary>
internal sealed class SetTime(DateTimeOffset now) : ITimeService
{
    public DateTimeOffset CurrentTime { get; set; } = now;

    /// <summary>
    /// Derived from CurrentTime, so setting that one moves both: 12:00 at +02:00 reads here as
    /// 10:00.
    /// </summary>
    public DateTime CurrentUtcTime => CurrentTime.UtcDateTime;

    public Task Validate() => Task.CompletedTask;
}

/// <summary>A meta session whose deletion requests answer at once with <see cref="Next"/>, or stay open while held.</summary>
internal sealed class ScriptedMeta : IMetaService
{
    /// <summary>
    /// Null makes a request answer null and leaves no deletion pending.
    /// </summary>
    public DateTime? Next { get; set; }

    public DateTime? WillBeDeletedAt { get; set; }

    public int Requests { get; private set; }

    public int Cancels { get; private set; }

    /// <summary>
    /// The pending date is set before the finished task is handed back, so an awaiting caller
    /// already finds it in WillBeDeletedAt. The token is not looked at.
    /// </summary>
    public Task<PlayerDeletionStatus?> SendDeleteRequest(CancellationToken token)
    {
        Requests++;
        WillBeDeletedAt = Next;
        return Task.FromResult<PlayerDeletionStatus?>(Next is { } at ? new PlayerDeletionStatus(Option.Some(at)) : null);
    }

    /// <summary>
    /// Clears the pending date but keeps Next, so a later request schedules the same date again.
    /// </summary>
    public Task CancelDeleteRequest(CancellationToken token)
    {
        Cancels++;
        WillBeDeletedAt = null;
        return Task.CompletedTask;
    }

    IPlayerModel Deduz.IPropertyOwner<IPlayerModel>.Property => throw new NotSupportedException();

    MetaBusynessModel Deduz.IPropertyOwner<MetaBusynessModel>.Property => throw new NotSupportedException();

    public Veltrix.Gateway.Client.GatewayApi Api => throw new NotSupportedException();

    public Task<GameResult?> GetGameResult(Veltrix.Domain.Model.GameId gameId, CancellationToken token) => throw new NotSupportedException();

    public Task GetPlayerAsync(CancellationToken token) => throw new NotSupportedException();

    public IDisposable LockReconnectOnPause() => throw new NotSupportedException();

    public Task<Veltrix.Gateway.Client.Domain.Model.Auth.IBindResult> BindSocialId() => throw new NotSupportedException();

    public Player CreatePlayer(PlayerSnapshot snapshot) => throw new NotSupportedException();

    public void ResolveProfileConflict() => throw new NotSupportedException();

    public Task<AuthPlayer?> GetAmbiguous() => throw new NotSupportedException();

    public Task<bool> LoadCatalog(CancellationToken token) => throw new NotSupportedException();
}

/// <summary>A social sign-in that is off.</summary>
internal sealed class NoSocial : ISocialService
{
    /// <summary>
    /// Initialized yet signed out, so code that waits for initialization goes on and finds nobody
    /// signed in; SignIn does nothing to change that.
    /// </summary>
    public bool IsInitialized => true;

    public bool IsSignedIn => false;

    public bool IsSignOutAvailable => false;

    public string PlayerId => string.Empty;

    public string SocialId => string.Empty;

    public string Name => string.Empty;

    public bool ProfileIsLinked { get; set; }

    public bool IgnoreSocial { get; set; }

    public bool HasUnresolvedProfileConflict { get; set; }

    public void SignIn()
    {
    }

    public void SignOut()
    {
    }

    public Task<Veltrix.Gateway.Client.Domain.Model.Auth.Factors> GetFactorsAsync(bool includeSocial) => throw new NotSupportedException();

    public Task<Veltrix.Gateway.Client.Domain.Model.Auth.Factors> GetSocialIdFactors(Veltrix.Gateway.Client.Domain.Model.Auth.Factors factors) =>
        throw new NotSupportedException();

    public void RewriteInstallToken(AuthPlayer player) => throw new NotSupportedException();
}

/// <summary>A popup service that records what it was asked to show and ends every show at once.</summary>
internal sealed class RecordingPopups : IPopupService
{
    public List<(Vantor.Services.IPopup Popup, Vantor.Definitions.Priority Priority)> Shown { get; } = [];

    public Vantor.Definitions.Priority HighestPriority => Vantor.Definitions.Priority.Lowest;

    public Vantor.Definitions.PopupId ActualPopup => Vantor.Definitions.PopupId.Undefined;

    /// <summary>
    /// Keeps the popup object itself for a test to inspect. Its Show is not called, and an awaiting
    /// caller goes on as if the popup had closed.
    /// </summary>
    public Task ShowPopup<TPopup>(TPopup popup, Vantor.Definitions.Priority priority, CancellationToken token) where TPopup : Vantor.Services.IPopup
    {
        Shown.Add((popup, priority));
        return Task.CompletedTask;
    }

    public Task ShowPopup(Vantor.Definitions.PopupId popupId, Vantor.Definitions.StyleId styleId, Vantor.Definitions.Priority priority, CancellationToken token) =>
        throw new NotSupportedException();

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

/// <summary>Keeps the addresses the game would open, in place of the desktop's opener, for the test's life.</summary>
internal sealed class RecordingOpener : Playhost.IUrlOpener, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener in place before
    /// this object took over. Nested recorders must be disposed in reverse order.
    /// </summary>
    private readonly Playhost.IUrlOpener _previous = Playhost.Application.UrlOpener;

    public RecordingOpener() => Playhost.Application.UrlOpener = this;

    public List<string> Opened { get; } = [];

    public void Open(string address) => Opened.Add(address);

    public void Dispose() => Playhost.Application.UrlOpener = _previous;
}

/// <summary>An object of an interface whose properties answer from a table; anything else is refused.</summary>
public class Fake<T> : System.Reflection.DispatchProxy
{
    private Dictionary<string, object?> _values = [];

    /// <summary>
    /// Create returns an object that implements T and derives from Fake&lt;T&gt;; the cast goes
    /// through object because the compiler knows no conversion from T. The dictionary is kept, not
    /// copied, so entries changed later show in the answers.
    /// </summary>
    public static T Make(Dictionary<string, object?> values)
    {
        var proxy = Create<T, Fake<T>>();
        ((Fake<T>)(object)proxy!)._values = values;
        return proxy;
    }

    /// <summary>
    /// A property getter is called get_ plus its name, so get_Name looks up "Name". A null stored
    /// in the table is returned as an answer; a missing key, a setter or an ordinary method throws,
    /// naming the interface and member.
    /// </summary>
    protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args) =>
        targetMethod is { Name: var name } && name.StartsWith("get_", StringComparison.Ordinal) && _values.TryGetValue(name[4..], out var value)
            ? value
            : throw new NotSupportedException(typeof(T).Name + "." + targetMethod?.Name);
}
