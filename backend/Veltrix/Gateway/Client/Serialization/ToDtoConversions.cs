using Google.Protobuf;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Sandbox;
using Msg = Veltrix.Gateway.Protocol;

namespace Veltrix.Gateway.Client.Serialization;

/// <summary>The client's models as gateway messages; one per gateway facade, over the facade's command encoder.</summary>
public sealed class ToDtoConversions(CustomCommandEncoder commandEncoder)
{
    private readonly CustomCommandEncoder _commandEncoder = Ensure.NotNull(commandEncoder, nameof(commandEncoder));

    public Msg.Command ToDto(ICommand command) => new() { Custom = _commandEncoder.ToMessage(command) };

    /// <summary>An empty model gives an empty message, never none.</summary>
    public Msg.Factors ToDto(Factors factors)
    {
        ArgumentNullException.ThrowIfNull(factors);
        var message = new Msg.Factors();
        if (factors.InstallToken.TryGetValue(out var installToken))
            message.InstallToken = ToDto(installToken);
        if (factors.GoogleIdToken.TryGetValue(out var googleIdToken))
            message.GoogleIdToken = ToDto(googleIdToken);
        if (factors.GoogleOAuthCode.TryGetValue(out var googleOAuthCode))
            message.GoogleOAuthCode = ToDto(googleOAuthCode);
        if (factors.GameCenterAuthData.TryGetValue(out var gameCenter))
            message.GameCenterAuthData = ToDto(gameCenter);
        if (factors.AppleGameAuthData.TryGetValue(out var appleGame))
            message.AppleGameAuthData = ToDto(appleGame);
        if (factors.AppleTeamAuthData.TryGetValue(out var appleTeam))
            message.AppleTeamAuthData = ToDto(appleTeam);
        return message;
    }

    public static Msg.InstallToken ToDto(InstallToken token) => new() { Value = token.Value };

    public static Msg.GoogleIdToken ToDto(GoogleIdToken token) => new() { Value = token.Value };

    public static Msg.GoogleOAuthCode ToDto(GoogleOAuthCode code) => new() { Value = code.Value };

    public static Msg.GameCenterAuthData ToDto(GameCenterAuthData data) => new()
    {
        PublicKeyUrl = data.PublicKeyUrl,
        PlayerId = data.PlayerId,
        BundleId = data.BundleId,
        Timestamp = data.Timestamp,
        SaltBase64 = data.SaltBase64,
        SignatureBase64 = data.SignatureBase64,
    };

    public static Msg.AppleGameAuthData ToDto(AppleGameAuthData data) => new()
    {
        PublicKeyUrl = data.PublicKeyUrl,
        GamePlayerId = data.PlayerId,
        BundleId = data.BundleId,
        Timestamp = data.Timestamp,
        SaltBase64 = data.SaltBase64,
        SignatureBase64 = data.SignatureBase64,
    };

    public static Msg.AppleTeamAuthData ToDto(AppleTeamAuthData data) => new()
    {
        PublicKeyUrl = data.PublicKeyUrl,
        TeamPlayerId = data.PlayerId,
        BundleId = data.BundleId,
        Timestamp = data.Timestamp,
        SaltBase64 = data.SaltBase64,
        SignatureBase64 = data.SignatureBase64,
    };

    public Msg.CatalogVersion ToDto(CatalogVersion version) => new() { Value = version.Value };

    /// <summary>Wraps the serializer's bytes without a copy; nothing writes to that array afterwards.</summary>
    public static Msg.Bundle ToDto(IReadonlyBundle bundle) =>
        new() { Data = UnsafeByteOperations.UnsafeWrap(Veltrix.Serialization.Serializer.BundleToBytes(bundle)) };

    public Msg.LobbyId ToDto(LobbyId lobbyId) => new() { Value = lobbyId.Value };

    /// <summary>Wraps the serializer's bytes without a copy.</summary>
    public Msg.ProfileAttributes ToDto(Veltrix.Protocol.ProfileAttributes attributes) =>
        new() { Data = UnsafeByteOperations.UnsafeWrap(Veltrix.Serialization.Serializer.ProfileAttributesToBytes(attributes)) };
}
