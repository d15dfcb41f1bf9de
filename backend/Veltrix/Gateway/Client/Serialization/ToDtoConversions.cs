/*
 * Builds the messages the client sends: each ToDto overload copies one client model into a new
 * protobuf message. Only the overload for commands reads the injected encoder; the others work
 * from their argument alone. Factors are assembled by calling the overload of each proof that is
 * present, while a squad action picks its own conversion by calling back the Visit overload for
 * its type. Bundles and profile attributes are first turned into bytes by the serializer and
 * travel as opaque data.
 */
using Google.Protobuf;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.ClientServer.Model.Squads;
using Veltrix.Sandbox;
using Msg = Veltrix.Gateway.Protocol;

namespace Veltrix.Gateway.Client.Serialization;

/// <summary>The client's models as gateway messages; one per gateway facade, over the facade's command encoder.</summary>
public sealed class ToDtoConversions(CustomCommandEncoder commandEncoder)
{
    private readonly CustomCommandEncoder _commandEncoder = Ensure.NotNull(commandEncoder, nameof(commandEncoder));

    /// <summary>
    /// The command travels as its type name and JSON text, so renaming a command class, moving it
    /// to another namespace or changing its serialized members changes what the gateway receives.
    /// </summary>
    public Msg.Command ToDto(ICommand command) => new() { Custom = _commandEncoder.ToMessage(command) };

    /// <summary>An empty model gives an empty message, never none.</summary>
    public Msg.Factors ToDto(Factors factors)
    {
        ArgumentNullException.ThrowIfNull(factors);
        var message = new Msg.Factors();
        // Each proof is copied only when its option holds a value. A sub-message left unset stays
        // null and is not written to the wire, so the receiver can tell an absent proof from one
        // with an empty value. Factors with an install token and a Google authorization code give
        // a message with just those two fields set.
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

    /// <summary>
    /// The model's PlayerId goes to the game-scoped field here and to the team-scoped field in the
    /// next overload. The two messages otherwise carry the same fields, so the argument's type
    /// alone decides which kind of id is claimed.
    /// </summary>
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

    /// <summary>The action's wire form: exactly one case, that of the action's type.</summary>
    public static Msg.SquadAction ToDto(ISquadAction action) => Ensure.NotNull(action, nameof(action)).Visit(SquadActionConverter.Instance);

    /// <summary>Turns each squad action into its case of <see cref="Msg.SquadAction"/>; stateless, made once.</summary>
    public sealed class SquadActionConverter : ISquadActionVisitor<Msg.SquadAction>
    {
        public static readonly SquadActionConverter Instance = new();

        private SquadActionConverter()
        {
        }

        /// <summary>
        /// This case and the next both call their field InviteePlayerId, but this one carries the
        /// internal id and the next the public id. The case that is set tells the receiver which
        /// kind it is reading.
        /// </summary>
        public Msg.SquadAction Visit(InvitePlayerByInternalId action) =>
            new() { InvitePlayerByInternalId = new() { InviteePlayerId = action.PlayerId.Value } };

        public Msg.SquadAction Visit(InvitePlayerByPublicId action) =>
            new() { InvitePlayerByPublicId = new() { InviteePlayerId = action.PublicId.Value } };

        public Msg.SquadAction Visit(RecallInviteSquadAction action) =>
            new() { RecallInvite = new() { InviteeId = action.InviteeId.Value } };

        /// <summary>
        /// ToDto is found on the enclosing class and must stay static there: a nested class has no
        /// outer instance to call it on.
        /// </summary>
        public Msg.SquadAction Visit(SetSquadAttributesSquadAction action) =>
            new() { SetSquadAttributes = new() { Attributes = ToDto(action.Attributes) } };

        public Msg.SquadAction Visit(SetMemberAttributesSquadAction action) =>
            new() { SetMemberAttributes = new() { Attributes = ToDto(action.Attributes) } };

        public Msg.SquadAction Visit(KickMemberSquadAction action) =>
            new() { KickMember = new() { KickedPlayerId = action.KickedPlayerId.Value } };

        /// <summary>
        /// The action has no data, yet the empty sub-message must be assigned: the assignment is
        /// what selects the case, and without it the action would go out with none.
        /// </summary>
        public Msg.SquadAction Visit(CreateMatchmakingTicketSquadAction action) =>
            new() { CreateMatchmakingTicket = new() };
    }
}
