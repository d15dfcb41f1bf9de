using Veltrix.Common.Logging;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;

namespace Vantor.Gateway.Handlers;

/// <summary>What a handler gets beside its request.</summary>
public sealed class HandlerContext(ClientSession session, GatewayStore store, TimeProvider clock, PushHub push, ILog log, CancellationToken closing)
{
    /// <summary>The session the request came on: its id and signed-in player.</summary>
    public ClientSession Session => session;

    public GatewayStore Store => store;

    public TimeProvider Clock => clock;

    /// <summary>Sends a notification to a player's live session, if any.</summary>
    public PushHub Push => push;

    public ILog Log => log;

    /// <summary>Cancelled when the session ends; a handler that waits should stop waiting then.</summary>
    public CancellationToken Closing => closing;

    /// <summary>The signed-in player's id.</summary>
    /// <exception cref="RequestFailure">Nobody signed in on this session (code 3).</exception>
    public string PlayerId => session.PlayerId ?? throw RequestFailure.NotAuthenticated();
}

/// <summary>
/// A failure a handler throws to answer with a gateway error code and message; anything else a handler throws is
/// answered with code 1.
/// </summary>
public sealed class RequestFailure(int code, string message) : Exception(message)
{
    public const int Unknown = 1;
    public const int InvalidRequest = 2;
    public const int NotAuthenticatedCode = 3;
    public const int PlayerNotFound = 4;
    public const int SessionKnockedOut = 5;
    public const int PurchaseNotAvailable = 99001;

    public int Code => code;

    public static RequestFailure Invalid(string message) => new(InvalidRequest, message);

    public static RequestFailure NotAuthenticated() => new(NotAuthenticatedCode, "The session is not signed in.");

    public static RequestFailure NoPlayer(string playerId) => new(PlayerNotFound, "Player " + playerId + " was not found.");

    public static RequestFailure KnockedOut() => new(SessionKnockedOut, "The session was knocked out by a newer sign-in of its player.");
}
