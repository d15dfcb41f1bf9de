using Veltrix.Common.Logging;
using Veltrix.Exceptions;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;

namespace Vantor.Gateway.Handlers;

/// <summary>What a handler gets beside its request.</summary>
public sealed class HandlerContext(ClientSession session, GatewayStore store, TimeProvider clock, PushHub push, ILog log, CancellationToken closing,
    AccountRemoval? accounts = null)
{
    /// <summary>Removes an account whose deletion came due: out of its squad, out of the store, its sessions knocked out.</summary>
    public AccountRemoval? Accounts => accounts;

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
    /// <exception cref="NotAuthenticatedException">Nobody signed in on this session (code 3).</exception>
    public string PlayerId => session.PlayerId ?? throw new NotAuthenticatedException("The session is not signed in.");
}
