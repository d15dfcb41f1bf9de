using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Storage;
using Veltrix.Common;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Exceptions;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using Veltrix.Serialization;

namespace Vantor.Gateway.Handlers;

/// <summary>
/// <c>handle_receipt</c>: the receipts of the one store whose public key the peer was given. A receipt is the store's
/// JSON {"Store", "TransactionID", "Payload"}, its payload a JSON text of "json" (the purchase data: "sku",
/// "transactionId", "time", "payload") and "signature" (the data's UTF-8 bytes signed with the store's ECDSA P-256 key,
/// SHA-256, base64). A good receipt runs the backend's purchase rule once, at the signed purchase time for what was on
/// sale then (a time ahead of the peer's clock counts as the hand-in's within <c>MetaBackend.ReceiptClockReach</c> and is
/// refused past it; one before the offer's activation or before the season it buys is refused past
/// <c>MetaBackend.ReceiptClockTolerance</c>), as one transaction stored together with the receipt's record; the
/// same receipt again from the same player answers the kept purchase and grants nothing. Anything else, the purchase
/// rule's own refusals included, is refused with code 99001 and a reason, for good: the client drops the purchase.
/// Without a key every receipt is refused. Receipts are never logged, nor put in an answer.
/// </summary>
public static class ReceiptHandlers
{
    public const string StoreName = "LocalStore";

    /// <summary>The longest receipt read.</summary>
    public const int MaxReceiptLength = 16 * 1024;

    /// <summary>The longest store transaction id or SKU taken.</summary>
    public const int MaxIdLength = 128;

    /// <summary>The purchase's transaction is found again by this id followed by the store transaction id.</summary>
    public const string TransactionPrefix = "receipt/";

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 4 };

    /// <param name="storeKey">The store's public key; none refuses every receipt.</param>
    public static void Register(HandlerTable table, PeerEngine engine, ECDsa? storeKey)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(engine);
        if (storeKey is null)
        {
            table.Register(Request.PayloadOneofCase.HandleReceipt,
                static (_, _) => throw new PurchaseVerificationException("No billing is attached to this gateway."));
            return;
        }

        // One receipt at a time: the check of its transaction id and the grant must not interleave.
        var gate = new SemaphoreSlim(1, 1);
        table.Register(Request.PayloadOneofCase.HandleReceipt, (request, context) => HandleAsync(request, context, engine, storeKey, gate));
    }

    /// <summary>Reads the store's public key (PEM, SubjectPublicKeyInfo) from the file.</summary>
    /// <exception cref="IOException">The file does not read or holds no P-256 public key.</exception>
    public static ECDsa LoadKey(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string pem;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 64 * 1024)
                throw new IOException("The store key file '" + path + "' is too large.");
            pem = File.ReadAllText(path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("The store key file '" + path + "' cannot be read.", e);
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
                throw new IOException("The store key file '" + path + "' holds no P-256 key.");
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new IOException("The store key file '" + path + "' holds no public key.", e);
        }
    }

    /// <summary>The receipt's SKU, store transaction id and purchase time (UTC) once its signature checks.</summary>
    /// <exception cref="PurchaseVerificationException">The receipt does not parse, is not the store's, or its signature does not check.</exception>
    public static (string Sku, string TransactionId, DateTime PurchasedAt) Verify(string? receipt, ECDsa storeKey)
    {
        ArgumentNullException.ThrowIfNull(storeKey);
        if (string.IsNullOrEmpty(receipt) || receipt.Length > MaxReceiptLength)
            throw Refused("the receipt is empty or longer than " + MaxReceiptLength + " characters");
        string data;
        byte[] signature;
        string outerId;
        try
        {
            using var outer = JsonDocument.Parse(receipt, ReadOptions);
            var root = outer.RootElement;
            if (Text(root, "Store") != StoreName)
                throw Refused("the receipt is not of the store " + StoreName);
            outerId = Text(root, "TransactionID") ?? throw Refused("the receipt has no transaction id");
            using var signed = JsonDocument.Parse(Text(root, "Payload") ?? throw Refused("the receipt has no payload"), ReadOptions);
            data = Text(signed.RootElement, "json") ?? throw Refused("the receipt's payload has no purchase data");
            signature = Convert.FromBase64String(Text(signed.RootElement, "signature") ?? throw Refused("the receipt's payload has no signature"));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw Refused("the receipt does not parse");
        }

        if (!storeKey.VerifyData(Encoding.UTF8.GetBytes(data), signature, HashAlgorithmName.SHA256))
            throw Refused("the receipt's signature does not check");
        string? sku;
        string? id;
        string? time;
        try
        {
            using var purchase = JsonDocument.Parse(data, ReadOptions);
            sku = Text(purchase.RootElement, "sku");
            id = Text(purchase.RootElement, "transactionId");
            time = Text(purchase.RootElement, "time");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw Refused("the receipt's purchase data does not parse");
        }

        if (string.IsNullOrEmpty(sku) || sku.Length > MaxIdLength)
            throw Refused("the receipt's SKU is missing or too long");
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength || id != outerId)
            throw Refused("the receipt's transaction id is missing, too long or not the signed one");
        if (time is null || time.Length > MaxIdLength
            || !DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var purchasedAt))
            throw Refused("the receipt's purchase time is missing or not a time");
        return (sku, id, purchasedAt.UtcDateTime);
    }

    private static async Task<Response.Types.Success> HandleAsync(Request request, HandlerContext context, PeerEngine engine, ECDsa storeKey, SemaphoreSlim gate)
    {
        var playerId = context.PlayerId;
        var (sku, storeTransactionId, purchasedAt) = Verify(request.HandleReceipt.Receipt?.PlayhostJson, storeKey);
        await gate.WaitAsync(context.Closing).ConfigureAwait(false);
        try
        {
            if (context.Store.GetStoreReceipt(storeTransactionId) is not { } kept)
            {
                // The grant and the receipt's record are one store transaction: a peer killed between them keeps neither.
                var transactionId = TransactionPrefix + storeTransactionId;
                TransactionRecord record;
                using (engine.Repository.KeepReceiptWith(playerId, transactionId, new StoreReceiptClaim(storeTransactionId, sku)))
                {
                    try
                    {
                        record = await KeptTransactions.ExecuteAsync(engine, context, playerId, transactionId,
                            new StorePurchaseCommand(sku, storeTransactionId, purchasedAt)).ConfigureAwait(false);
                    }
                    catch (InvalidRequestException e)
                    {
                        // The rules' answer to this receipt holds at every later try: told as a refusal, not retried.
                        throw Refused(e.Message.TrimEnd('.'));
                    }
                }

                // A purchase that changed nothing stored no record to keep the receipt with.
                kept = context.Store.GetStoreReceipt(storeTransactionId);
                if (kept is null)
                {
                    context.Store.AddStoreReceipt(new StoreReceiptRecord(storeTransactionId, playerId, sku, record));
                    kept = context.Store.GetStoreReceipt(storeTransactionId)
                        ?? throw new InvalidOperationException("The receipt of a store transaction was not kept.");
                }
            }

            if (!string.Equals(kept.PlayerId, playerId, StringComparison.Ordinal))
                throw Refused("the receipt's transaction was used by another player");
            if (!string.Equals(kept.Sku, sku, StringComparison.Ordinal))
                throw Refused("the receipt's transaction was used for another SKU");
            return Answer(kept);
        }
        finally
        {
            gate.Release();
        }
    }

    private static Response.Types.Success Answer(StoreReceiptRecord kept)
    {
        var transaction = kept.Transaction;
        var answer = new HandleReceiptResponse { ExtraPayload = new Bundle { Data = ByteString.Empty } };
        answer.Purchases.Add(new HandleReceiptResponse.Types.Purchase
        {
            Id = new HandleReceiptResponse.Types.PurchaseId { Value = kept.StoreTransactionId },
            ProductId = new HandleReceiptResponse.Types.ProductId { Value = kept.Sku },
            Transaction = new HandleReceiptResponse.Types.Transaction
            {
                BeforeExecution = new PlayerDataVersion { Value = checked((int)transaction.VersionBefore) },
                AfterExecution = new PlayerDataVersion { Value = checked((int)transaction.VersionAfter) },
                Events = new Events { Data = ByteString.CopyFrom(transaction.Events) },
                ExecutedAt = Timestamp.FromDateTimeOffset(transaction.CreatedAt),
                Attributes = new Bundle { Data = ByteString.CopyFrom(transaction.Attributes) },
                EventsCompacted = transaction.EventsCompacted,
            },
        });
        return new Response.Types.Success { HandleReceipt = answer };
    }

    private static PurchaseVerificationException Refused(string reason) => new("Receipt refused: " + reason + ".");

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
}
