namespace Vantor.Gateway.Handlers;

/// <summary>
/// The removal of an account whose deletion came due: it leaves its squad as a leave would (the squad's snapshot
/// and events follow; the last member leaving disbands it), the account and its player go from the store, and its
/// live sessions are knocked out, answering code 5 from then on.
/// </summary>
public sealed class AccountRemoval
{
    private readonly SquadHandlers _squads;

    internal AccountRemoval(SquadHandlers squads) => _squads = squads;

    public async Task RemoveAsync(string playerId, HandlerContext context)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        ArgumentNullException.ThrowIfNull(context);
        await _squads.LeaveOnRemovalAsync(playerId, context).ConfigureAwait(false);
        context.Store.RemoveAccount(playerId);
        context.Log.Info("Account {player_id} was deleted as scheduled", [playerId]);
        await context.Push.DeletedAsync(playerId).ConfigureAwait(false);
    }
}
