namespace Vantor.Gateway.Storage;

/// <summary>A granted store receipt: its store transaction, whose it is, the SKU and the transaction that granted it.</summary>
public sealed record StoreReceiptRecord(string StoreTransactionId, string PlayerId, string Sku, TransactionRecord Transaction);

/// <summary>The granted store receipts by store transaction id, kept across restarts and removed with their player's account.</summary>
public sealed partial class GatewayStore
{
    /// <summary>Keeps the receipt unless its store transaction was granted already.</summary>
    /// <returns>False when it was; nothing is written then.</returns>
    public bool AddStoreReceipt(StoreReceiptRecord receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        ArgumentException.ThrowIfNullOrEmpty(receipt.StoreTransactionId);
        ArgumentException.ThrowIfNullOrEmpty(receipt.PlayerId);
        ArgumentNullException.ThrowIfNull(receipt.Sku);
        var record = receipt.Transaction;
        lock (_gate)
        {
            using var command = Command(null,
                """
                INSERT INTO store_receipts
                    (store_transaction_id, player_id, sku, transaction_id, version_before, version_after, created_at, events, attributes, events_compacted)
                VALUES ($store, $player, $sku, $tx, $before, $after, $at, $events, $attributes, $compacted)
                ON CONFLICT (store_transaction_id) DO NOTHING
                """);
            command.Parameters.AddWithValue("$store", receipt.StoreTransactionId);
            command.Parameters.AddWithValue("$player", receipt.PlayerId);
            command.Parameters.AddWithValue("$sku", receipt.Sku);
            BindKeptRecord(command, record);
            return command.ExecuteNonQuery() == 1;
        }
    }

    /// <summary>The granted receipt of the store transaction, or null when none was granted.</summary>
    public StoreReceiptRecord? GetStoreReceipt(string storeTransactionId)
    {
        ArgumentNullException.ThrowIfNull(storeTransactionId);
        lock (_gate)
        {
            using var command = Command(null,
                """
                SELECT player_id, sku, transaction_id, version_before, version_after, created_at, events, attributes, events_compacted
                FROM store_receipts WHERE store_transaction_id = $store
                """);
            command.Parameters.AddWithValue("$store", storeTransactionId);
            using var reader = command.ExecuteReader();
            if (!reader.Read())
                return null;
            return new StoreReceiptRecord(
                storeTransactionId,
                reader.GetString(0),
                reader.GetString(1),
                ReadKeptRecord(reader, 2));
        }
    }
}
