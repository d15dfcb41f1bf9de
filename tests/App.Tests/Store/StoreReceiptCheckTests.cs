/*
 * Signs a receipt with the key the store writes to disk and verifies it with the public key that
 * EnsureKey returns. Each test gets its own temporary folder, deleted with its contents
 * afterwards, so no key carries over.
 */
using System.Security.Cryptography;
using Playhost.Native.Services;
using Vantor.Gateway.Handlers;
using Veltrix.Domain.Model.Purchases;

namespace App.Tests.Store;

/// <summary>The desktop store's receipts as the local peer checks them: with the public key the store keeps beside its own.</summary>
public sealed class StoreReceiptCheckTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "store-check-" + Guid.NewGuid().ToString("N"));

    public StoreReceiptCheckTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_stores_receipt_checks_with_its_public_key_file_and_a_changed_payload_does_not()
    {
        var publicKey = LocalStore.EnsureKey(_folder);
        // A second call has to return the existing key; with a new one, receipts signed earlier
        // would no longer verify.
        Assert.Equal(publicKey, LocalStore.EnsureKey(_folder));
        using var store = ECDsa.Create();
        store.ImportFromPem(File.ReadAllText(Path.Combine(_folder, LocalStore.Folder, LocalStore.KeyFile)));
        using var peer = ReceiptHandlers.LoadKey(publicKey);

        var receipt = LocalStore.Receipt(store, "vantor.weekend_deal", "tx-1", "offer", DateTimeOffset.UnixEpoch);

        Assert.Equal(("vantor.weekend_deal", "tx-1", DateTime.UnixEpoch), ReceiptHandlers.Verify(receipt, peer));
        // Only the product id changes while the signature stays, so verification must throw. The
        // replacement relies on the id standing in the receipt as plain text.
        var forged = receipt.Replace("vantor.weekend_deal", "vantor.battle_pass", StringComparison.Ordinal);
        Assert.Throws<PurchaseVerificationException>(() => ReceiptHandlers.Verify(forged, peer));
    }
}
