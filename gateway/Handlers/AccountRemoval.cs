namespace Vantor.Gateway.Handlers;

/// <summary>
/// The removal of an account whose deletion came due: it leaves its squad as a leave would (the squad's snapshot
/// and events follow; the last member leaving disbands it), the account and its player go from the store, and its
/// live session is knocked out: told so and closed, or, when its own request found the deletion due, answering code 5
/// from then on.
/// </summary>
public sealed class AccountRemoval
{
    private readonly SquadHandlers _squads;

    internal AccountRemoval(SquadHandlers squads) => _squads = squads;

    /// <param name="signingIn">Whether the request is a sign-in with the account's token: its session goes on as the new account's.</param>
    public async Task RemoveAsync(string playerId, HandlerContext context, bool signingIn = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        ArgumentNullException.ThrowIfNull(context);
        await _squads.LeaveOnRemovalAsync(playerId, context).ConfigureAwait(false);
        context.Store.RemoveAccount(playerId);
        context.Log.Info("Account {player_id} was deleted as scheduled", [playerId]);
        await context.Push.DeletedAsync(playerId, context.Session, signingIn).ConfigureAwait(false);
    }
}
