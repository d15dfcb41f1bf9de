using Veltrix.Serialization.Proto;

namespace Vantor.Gateway.Hosting;

/// <summary>The state of one client's session that handlers see: its id, its signed-in player, whether it was knocked out.</summary>
public sealed class ClientSession
{
    private readonly Func<Notification, Task<bool>> _push;
    private volatile string? _playerId;
    private volatile bool _knockedOut;
    private long _deletionAt = long.MaxValue;

    internal ClientSession(long id, Func<Notification, Task<bool>> push, System.Net.IPAddress? address = null)
    {
        Id = id;
        _push = push;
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
        older.KnockOut();
        await older.PushAsync(new Notification
        {
            SessionKnockedOut = new SessionKnockedOutNotification
            {
                SessionId = older.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Reason = SessionKnockedOutNotification.Types.SessionKnockOutReason.ParallelSessions,
            },
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// The player's account is gone: its live session is knocked out and told so, unless it is the one signing in
    /// with the account's token now (it becomes the new account's session).
    /// </summary>
    internal async Task DeletedAsync(string playerId, ClientSession? signingIn)
    {
        ClientSession? live;
        lock (_gate)
            _live.Remove(playerId, out live);
        if (live is null || ReferenceEquals(live, signingIn))
            return;
        live.KnockOut();
        await live.PushAsync(new Notification
        {
            SessionKnockedOut = new SessionKnockedOutNotification
            {
                SessionId = live.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Reason = SessionKnockedOutNotification.Types.SessionKnockOutReason.PlayerDeleted,
            },
        }).ConfigureAwait(false);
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
