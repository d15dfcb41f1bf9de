/*
 * Describes one account a caller can show or choose from when AuthResult.Ambiguous or
 * BindResult.BadFactors lists several.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;

namespace Veltrix.Gateway.Client.Domain.Model.Auth;

/// <summary>One candidate account of an ambiguous sign-in or of a refused binding.</summary>
public sealed class Player(PlayerId playerId, Option<PublicId> publicId, PlayerSnapshot playerSnapshot, Factors used, BoundFactors unused)
{
    public PlayerId PlayerId { get; } = playerId;

    /// <summary>
    /// Optional here, while the signed-in and banned outcomes hold a plain PublicId.
    /// </summary>
    public Option<PublicId> PublicId { get; } = publicId;

    public PlayerSnapshot PlayerSnapshot { get; } = playerSnapshot;

    public Factors Used { get; } = used;

    public BoundFactors Unused { get; } = unused;

    /// <summary>
    /// Two used factors print as "Used=InstallToken,GoogleIdToken", so splitting the text on commas
    /// does not give back the pairs.
    /// </summary>
    public override string ToString() =>
        ModelText.Pairs(
            (nameof(PlayerId), PlayerId),
            (nameof(PublicId), PublicId),
            (nameof(PlayerSnapshot), PlayerSnapshot),
            (nameof(Used), Used),
            (nameof(Unused), Unused));
}
