using Veltrix.Common;

namespace Veltrix.Gateway.Client.Domain.Model.Auth;

/// <summary>What an account has bound besides the factors used: the install token in full, the social kinds as flags.</summary>
public sealed class BoundFactors(Option<InstallToken> installToken, bool googleId, bool gameCenterId, bool appleGamePlayerId, bool appleTeamPlayerId)
{
    public Option<InstallToken> InstallToken { get; } = installToken;

    public bool GoogleId { get; } = googleId;

    public bool GameCenterId { get; } = gameCenterId;

    public bool AppleGamePlayerId { get; } = appleGamePlayerId;

    public bool AppleTeamPlayerId { get; } = appleTeamPlayerId;

    public override string ToString() =>
        ModelText.Pairs(
            (nameof(InstallToken), InstallToken),
            (nameof(GoogleId), GoogleId),
            (nameof(GameCenterId), GameCenterId),
            (nameof(AppleGamePlayerId), AppleGamePlayerId),
            (nameof(AppleTeamPlayerId), AppleTeamPlayerId));
}
