using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Client.Domain.Model.Players;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Sandbox;
using PurchaseAttributes = Vantor.Meta.Model.PurchaseAttributes;

namespace Vantor.Meta.Core;

/// <summary>The session's requests that are no command records: store receipts, the backend's clock and the account's deletion.</summary>
public sealed partial class MetaService
{
    /// <summary>
    /// Hands a store receipt to the backend, which applies its purchases; the player is rebuilt from the answer.
    /// Failures reach the caller, which logs and retries on its own.
    /// </summary>
    public async Task<SandboxHandleReceiptResult> HandleReceipt(string receipt, string? payload, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        await WaitForConnection(token, showReconnectingPopup: true);
        // The receipt itself stays out of the log: it is the player's proof of payment.
        Trace.Info("Handle receipt with payload: " + payload);
        var attributes = new Dictionary<BundlePath, BundleValue>();
        if (!string.IsNullOrEmpty(payload))
        {
            attributes[PurchaseAttributes.Payload] = payload;
        }

        var result = await _sandbox.HandleReceipt(new PlayhostJsonReceipt(receipt), new ReadonlyBundle(attributes, copyOnWrite: true));
        Store(result.Player);
        return result;
    }

    /// <summary>The backend's current time, asked of the backend first when <paramref name="reloadFromServer"/> is set.</summary>
    public async Task<DateTimeOffset> GetServerTime(CancellationToken token, bool reloadFromServer)
    {
        await WaitForConnection(token, showReconnectingPopup: true);
        return await _sandbox.GetCurrentTime(reloadFromServer);
    }

    /// <summary>
    /// Asks the backend to delete the account after the catalog's cooldown; none when the backend refused (logged).
    /// <see cref="WillBeDeletedAt"/> stays as the sign-in left it: the caller keeps the status it is given.
    /// </summary>
    public async Task<PlayerDeletionStatus?> SendDeleteRequest(CancellationToken token)
    {
        await WaitForConnection(token, showReconnectingPopup: true);
        token.ThrowIfCancellationRequested();
        try
        {
            // Before the player is built there is no catalog to read the cooldown from: refused as the backend would.
            var player = _playerModel.Player ?? throw new NoPlayerYetException();
            return await _api.DeletePlayer(player.Catalog.ProfileCreationSettings.DeleteProfileCooldown);
        }
        catch (VeltrixException e)
        {
            Trace.Exception(e);
            return null;
        }
    }

    /// <summary>Withdraws a deletion request; a refusal of the backend is logged and ends the call normally.</summary>
    public async Task CancelDeleteRequest(CancellationToken token)
    {
        await WaitForConnection(token, showReconnectingPopup: true);
        token.ThrowIfCancellationRequested();
        try
        {
            await _api.CancelPlayerDeletion();
        }
        catch (VeltrixException e)
        {
            Trace.Exception(e);
        }
    }

    private sealed class NoPlayerYetException() : VeltrixException("No player has been built yet: the deletion cooldown is unknown.", untracked: true);
}
