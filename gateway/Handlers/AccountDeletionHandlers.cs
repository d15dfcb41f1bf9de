using Google.Protobuf.WellKnownTypes;
using Veltrix.Exceptions;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Vantor.Gateway.Storage;

namespace Vantor.Gateway.Handlers;

/// <summary>
/// Scheduling and cancelling an account's deletion. The time is kept on the account and reported at each sign-in;
/// an account whose time has passed is removed, with its player, when its token next signs in.
/// </summary>
public static class AccountDeletionHandlers
{
    /// <summary>The longest delay a deletion may be scheduled with.</summary>
    public static readonly TimeSpan MaxDelay = TimeSpan.FromDays(365);

    public static void Register(HandlerTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        table.Register(Request.PayloadOneofCase.DeletePlayer, DeletePlayer);
        table.Register(Request.PayloadOneofCase.CancelPlayerDeletion, CancelPlayerDeletion);
    }

    /// <summary>
    /// Removes the account when its deletion time has come and answers null then, so the caller treats the token as
    /// one the store never saw; otherwise answers the account unchanged.
    /// </summary>
    public static async Task<Account?> RemoveIfDueAsync(Account account, HandlerContext context)
    {
        ArgumentNullException.ThrowIfNull(account);
        ArgumentNullException.ThrowIfNull(context);
        if (account.DeletionAt is not { } due || due > context.Clock.GetUtcNow())
            return account;
        if (context.Accounts is { } accounts)
        {
            await accounts.RemoveAsync(account.PlayerId, context, signingIn: true).ConfigureAwait(false);
        }
        else
        {
            context.Store.RemoveAccount(account.PlayerId);
            context.Log.Info("Account {player_id} was deleted as scheduled", [account.PlayerId]);
        }

        return null;
    }

    private static Task<Response.Types.Success> DeletePlayer(Request request, HandlerContext context)
    {
        var playerId = context.PlayerId;
        var delay = Delay(request.DeletePlayer.Delay);
        // The store keeps milliseconds; the answer says exactly what a later sign-in will report.
        var at = DateTimeOffset.FromUnixTimeMilliseconds((context.Clock.GetUtcNow() + delay).ToUnixTimeMilliseconds());
        if (!context.Store.SetDeletion(playerId, at))
            throw new PlayerNotFoundException("Player " + playerId + " was not found.", untracked: false);
        context.Session.ScheduleDeletion(at);
        return Task.FromResult(new Response.Types.Success
        {
            DeletePlayer = new DeletePlayerResponse { WillBeDeletedAt = Timestamp.FromDateTimeOffset(at) },
        });
    }

    private static Task<Response.Types.Success> CancelPlayerDeletion(Request request, HandlerContext context)
    {
        var playerId = context.PlayerId;
        if (!context.Store.SetDeletion(playerId, null))
            throw new PlayerNotFoundException("Player " + playerId + " was not found.", untracked: false);
        context.Session.ScheduleDeletion(null);
        return Task.FromResult(new Response.Types.Success { CancelPlayerDeletion = new CancelPlayerDeletionResponse() });
    }

    private static TimeSpan Delay(Duration? delay)
    {
        if (delay is null)
            throw new InvalidRequestException("delete_player needs a delay.");
        TimeSpan span;
        try
        {
            span = delay.ToTimeSpan();
        }
        catch (InvalidOperationException)
        {
            throw new InvalidRequestException("The deletion delay is not a valid duration.");
        }

        if (span < TimeSpan.Zero || span > MaxDelay)
            throw new InvalidRequestException("The deletion delay must be between 0 and 365 days.");
        return span;
    }
}
