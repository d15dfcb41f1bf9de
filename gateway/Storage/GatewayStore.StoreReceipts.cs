namespace Vantor.Gateway.Storage;

/// <summary>A granted store receipt: its store transaction, whose it is, the SKU and the transaction that granted it.</summary>
public sealed record StoreReceiptRecord(string StoreTransactionId, string PlayerId, string Sku, TransactionRecord Transaction);

/// <summary>The store receipt a player's command grants, to be kept with that command's record.</summary>
public sealed record StoreReceiptClaim(string StoreTransactionId, string Sku);

/// <summary>The granted store receipts by store transaction id, kept across restarts and removed with their player's account.</summary>
public sealed partial class GatewayStore
{
    /// <summary>
    /// Runs inside the transaction that saves a grant, after the grant's record and before its receipt is written;
    /// a test that throws here stands for a peer killed between the two writes.
    /// </summary>
    public Action? BetweenGrantAndReceipt { get; set; }

    /// <summary>Keeps the receipt unless its store transaction was granted already.</summary>
    /// <returns>False when it was; nothing is written then.</returns>
    public bool AddStoreReceipt(StoreReceiptRecord receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        lock (_gate)
            return InsertStoreReceipt(null, receipt);
    }

    private bool InsertStoreReceipt(Microsoft.Data.Sqlite.SqliteTransaction? transaction, StoreReceiptRecord receipt)
    {
        ArgumentException.ThrowIfNullOrEmpty(receipt.StoreTransactionId);
        ArgumentException.ThrowIfNullOrEmpty(receipt.PlayerId);
        ArgumentNullException.ThrowIfNull(receipt.Sku);
        var record = receipt.Transaction;
        {
            using var command = Command(transaction,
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
