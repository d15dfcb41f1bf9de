using Veltrix.Serialization.Proto;

namespace Vantor.Gateway.Hosting;

/// <summary>The state of one client's session that handlers see: its id, its signed-in player, whether it was knocked out.</summary>
public sealed class ClientSession
{
    private readonly Func<Notification, Task<bool>> _push;
    private readonly Func<Notification, Task<bool>> _endWith;
    private volatile string? _playerId;
    private volatile bool _knockedOut;
    private long _deletionAt = long.MaxValue;

    /// <param name="endWith">Writes the notification as the link's last frame, then closes the link.</param>
    internal ClientSession(long id, Func<Notification, Task<bool>> push, Func<Notification, Task<bool>> endWith, System.Net.IPAddress? address = null)
    {
        Id = id;
        _push = push;
        _endWith = endWith;
        Address = address;
    }

    public long Id { get; }

    /// <summary>The client's address, when the link knows it.</summary>
    public System.Net.IPAddress? Address { get; }

    /// <summary>The signed-in player, or null before sign-in.</summary>
    public string? PlayerId => _playerId;

    /// <summary>A newer sign-in of the same player took over; every request now answers code 5.</summary>
    public bool KnockedOut => _knockedOut;

    /// <summary>When the signed-in account's scheduled deletion comes due, or null when none is scheduled.</summary>
    public DateTimeOffset? DeletionAt
    {
        get
        {
            var at = Interlocked.Read(ref _deletionAt);
            return at == long.MaxValue ? null : DateTimeOffset.FromUnixTimeMilliseconds(at);
        }
    }

    internal void SignIn(string playerId) => _playerId = playerId;

    internal void ScheduleDeletion(DateTimeOffset? at) =>
        Interlocked.Exchange(ref _deletionAt, at is { } time ? time.ToUnixTimeMilliseconds() : long.MaxValue);

    internal void KnockOut() => _knockedOut = true;

    internal Task<bool> PushAsync(Notification notification) => _push(notification);

    /// <summary>
    /// Knocks the session out: its link reads nothing more from now on (what it held of a frame arriving goes back),
    /// is told why and is closed, so a player's sessions that newer ones replaced hold nothing.
    /// </summary>
    internal Task<bool> KnockOutAsync(SessionKnockedOutNotification.Types.SessionKnockOutReason reason)
    {
        KnockOut();
        return _endWith(Notice(reason));
    }

    /// <summary>Knocks the session out and tells it so, its link left open: the request it asks now answers for it.</summary>
    internal Task<bool> KnockOutAskingAsync(SessionKnockedOutNotification.Types.SessionKnockOutReason reason)
    {
        KnockOut();
        return _push(Notice(reason));
    }

    private Notification Notice(SessionKnockedOutNotification.Types.SessionKnockOutReason reason) => new()
    {
        SessionKnockedOut = new SessionKnockedOutNotification
        {
            SessionId = Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Reason = reason,
        },
    };
}

/// <summary>The live session of each signed-in player, for pushes; a second sign-in knocks the older session out.</summary>
public sealed class PushHub
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, ClientSession> _live = new(StringComparer.Ordinal);

    /// <summary>Sends the notification to the player's live session; false when there is none or it is gone.</summary>
    public Task<bool> SendAsync(string playerId, Notification notification)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(notification);
        ClientSession? session;
        lock (_gate)
            _live.TryGetValue(playerId, out session);
        return session is null ? Task.FromResult(false) : session.PushAsync(notification);
    }

    /// <summary>The player's live session; null when the player has none.</summary>
    public ClientSession? LiveSession(string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
            return _live.GetValueOrDefault(playerId);
    }

    /// <summary>Makes the session the player's live one; the one it replaces is knocked out and told so.</summary>
    internal async Task SignInAsync(ClientSession session, string playerId)
    {
        ClientSession? older;
        lock (_gate)
        {
            // A session signing in as another player leaves its former player without a live session.
            if (session.PlayerId is { } former && former != playerId && _live.TryGetValue(former, out var current) && ReferenceEquals(current, session))
                _live.Remove(former);
            _live.TryGetValue(playerId, out older);
            _live[playerId] = session;
            session.SignIn(playerId);
        }

        if (older is null || ReferenceEquals(older, session))
            return;
        await older.KnockOutAsync(SessionKnockedOutNotification.Types.SessionKnockOutReason.ParallelSessions).ConfigureAwait(false);
    }

    /// <summary>
    /// The player's account is gone: its live session is knocked out and told so, unless it is the one signing in
    /// with the account's token now (it becomes the new account's session). Its link is closed, but for the session
    /// whose own request found the deletion due, which that request's answer tells.
    /// </summary>
    /// <param name="asking">The session whose request removes the account.</param>
    /// <param name="signingIn">Whether that request is a sign-in with the account's token.</param>
    internal async Task DeletedAsync(string playerId, ClientSession asking, bool signingIn)
    {
        ArgumentNullException.ThrowIfNull(asking);
        ClientSession? live;
        lock (_gate)
            _live.Remove(playerId, out live);
        if (live is null || (signingIn && ReferenceEquals(live, asking)))
            return;
        const SessionKnockedOutNotification.Types.SessionKnockOutReason reason = SessionKnockedOutNotification.Types.SessionKnockOutReason.PlayerDeleted;
        await (ReferenceEquals(live, asking) ? live.KnockOutAskingAsync(reason) : live.KnockOutAsync(reason)).ConfigureAwait(false);
    }

    internal void Closed(ClientSession session)
    {
        if (session.PlayerId is not { } player)
            return;
        lock (_gate)
        {
            if (_live.TryGetValue(player, out var current) && ReferenceEquals(current, session))
                _live.Remove(player);
        }
    }
}
