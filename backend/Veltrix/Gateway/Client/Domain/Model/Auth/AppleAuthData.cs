/*
 * Holds one signed platform identity proof in a shared immutable base, with three sealed
 * subclasses that add no data and differ only in type. Each subclass hands its own class name to
 * the base constructor, which null-checks and stores the proof's strings; ToString then puts that
 * name before the fields it shows. Factors has one optional slot per subclass, so the type decides
 * which slot a proof fits.
 */
using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Gateway.Client.Domain.Model.Auth;

/// <summary>A signed identity proof of the device's platform account.</summary>
public abstract class AppleAuthData
{
    /// <summary>
    /// Comes from nameof in each subclass, so the log text starts with the concrete kind, as in
    /// "GameCenterAuthData:PublicKeyUrl=".
    /// </summary>
    private readonly string _displayName;

    protected AppleAuthData(
        string displayName,
        string publicKeyUrl,
        string playerId,
        string bundleId,
        ulong timestamp,
        string saltBase64,
        string signatureBase64)
    {
        // Needs no null check, since each subclass here passes a nameof constant.
        _displayName = displayName;
        PublicKeyUrl = Ensure.NotNull(publicKeyUrl, nameof(publicKeyUrl));
        PlayerId = Ensure.NotNull(playerId, nameof(playerId));
        BundleId = Ensure.NotNull(bundleId, nameof(bundleId));
        Timestamp = timestamp;
        // Null is refused, but the Base64 text is neither decoded nor verified here; it is carried
        // as given.
        SaltBase64 = Ensure.NotNull(saltBase64, nameof(saltBase64));
        SignatureBase64 = Ensure.NotNull(signatureBase64, nameof(signatureBase64));
    }

    public string PublicKeyUrl { get; }

    public string PlayerId { get; }

    public string BundleId { get; }

    public ulong Timestamp { get; }

    public string SaltBase64 { get; }

    public string SignatureBase64 { get; }

    /// <summary>Salt and signature never appear.</summary>
    public override string ToString() =>
        _displayName + ":" + ModelText.Pairs(
            (nameof(PublicKeyUrl), PublicKeyUrl),
            (nameof(PlayerId), PlayerId),
            (nameof(BundleId), BundleId),
            (nameof(Timestamp), Timestamp.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>The proof of the platform's game-centre account.</summary>
public sealed class GameCenterAuthData(string publicKeyUrl, string playerId, string bundleId, ulong timestamp, string saltBase64, string signatureBase64)
    : AppleAuthData(nameof(GameCenterAuthData), publicKeyUrl, playerId, bundleId, timestamp, saltBase64, signatureBase64);

/// <summary>The proof of the platform account's game player id.</summary>
public sealed class AppleGameAuthData(string publicKeyUrl, string playerId, string bundleId, ulong timestamp, string saltBase64, string signatureBase64)
    : AppleAuthData(nameof(AppleGameAuthData), publicKeyUrl, playerId, bundleId, timestamp, saltBase64, signatureBase64);

/// <summary>The proof of the platform account's team player id.</summary>
public sealed class AppleTeamAuthData(string publicKeyUrl, string playerId, string bundleId, ulong timestamp, string saltBase64, string signatureBase64)
    : AppleAuthData(nameof(AppleTeamAuthData), publicKeyUrl, playerId, bundleId, timestamp, saltBase64, signatureBase64);
