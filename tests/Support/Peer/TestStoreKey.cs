using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Vantor.Gateway.Testing;

/// <summary>
/// The one store key of a test run: every in-process peer trusts its public key (written into the peer's data folder
/// before it starts), and tests sign the desktop store's receipts with it.
/// </summary>
internal static class TestStoreKey
{
    public const string FileName = "test-store-key.pub.pem";

    private static readonly Lazy<ECDsa> Shared = new(static () => ECDsa.Create(ECCurve.NamedCurves.nistP256), LazyThreadSafetyMode.ExecutionAndPublication);

    public static ECDsa Key => Shared.Value;

    /// <summary>Writes the public key into the folder; answers the file's path.</summary>
    public static string WriteInto(string folder)
    {
        var path = Path.Combine(folder, FileName);
        File.WriteAllText(path, Key.ExportSubjectPublicKeyInfoPem());
        return path;
    }

    /// <summary>
    /// A receipt of the desktop store for the SKU, signed with <paramref name="key"/> (the run's key unless given), of a
    /// purchase at <paramref name="time"/> (the first of 2026 unless given).
    /// </summary>
    public static string Receipt(string sku, string transactionId, string payload = "", ECDsa? key = null, string? signedTransactionId = null,
        DateTimeOffset? time = null)
    {
        var data = new JsonObject
        {
            ["sku"] = sku,
            ["transactionId"] = signedTransactionId ?? transactionId,
            ["time"] = (time ?? new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero)).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture),
            ["payload"] = payload,
        }.ToJsonString();
        var signature = (key ?? Key).SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA256);
        var signed = new JsonObject { ["json"] = data, ["signature"] = Convert.ToBase64String(signature) }.ToJsonString();
        return new JsonObject { ["Store"] = "LocalStore", ["TransactionID"] = transactionId, ["Payload"] = signed }.ToJsonString();
    }

    /// <summary>A fresh store transaction id.</summary>
    public static string NewTransactionId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
