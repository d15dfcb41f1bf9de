/*
 * Models what a sign-in can end in as four sealed classes that share only the empty IAuthResult,
 * so a caller matches on the type and then reads that outcome's own data. A success carries the
 * player's state and a ban carries its end, both with the factors used and the other bound ones;
 * an ambiguous answer lists candidate accounts, and a rejection splits the factors into invalid
 * and expired. The texts for logs go through ModelText and leave some fields out.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Sandbox;

namespace Veltrix.Gateway.Client.Domain.Model.Auth;

/// <summary>The sign-in outcomes.</summary>
public static class AuthResult
{
    /// <summary>Signed in.</summary>
    public sealed class Authenticated(
        PlayerId playerId,
        PublicId publicId,
        PlayerDataVersion playerVersion,
        PlayerSnapshot playerSnapshot,
        Transaction transaction,
        Factors used,
        BoundFactors unused,
        Option<DateTime> willBeDeletedAt) : IAuthResult
    {
        public PlayerId PlayerId { get; } = playerId;

        public PublicId PublicId { get; } = publicId;

        public PlayerDataVersion PlayerVersion { get; } = playerVersion;

        public PlayerSnapshot PlayerSnapshot { get; } = playerSnapshot;

        public Transaction Transaction { get; } = transaction;

        public Factors Used { get; } = used;

        public BoundFactors Unused { get; } = unused;

        /// <summary>Empty when no deletion is scheduled.</summary>
        public Option<DateTime> WillBeDeletedAt { get; } = willBeDeletedAt;

        /// <summary>
        /// PublicId, Transaction and WillBeDeletedAt are left out of the text, so a scheduled
        /// deletion cannot be seen from it.
        /// </summary>
        public override string ToString() =>
            ModelText.Pairs(
                (nameof(PlayerId), PlayerId),
                (nameof(PlayerVersion), PlayerVersion),
                (nameof(PlayerSnapshot), PlayerSnapshot),
                (nameof(Used), Used),
                (nameof(Unused), Unused));
    }

    /// <summary>The account is banned.</summary>
    public sealed class Banned(PlayerId playerId, PublicId publicId, Factors used, BoundFactors unused, DateTime bannedUntil) : IAuthResult
    {
        public PlayerId PlayerId { get; } = playerId;

        public PublicId PublicId { get; } = publicId;

        public Factors Used { get; } = used;

        public BoundFactors Unused { get; } = unused;

        /// <summary>In UTC.</summary>
        public DateTime BannedUntil { get; } = bannedUntil;

        /// <summary>
        /// The "O" format keeps full precision and marks a UTC value with a trailing Z, whatever
        /// the culture; PublicId is left out.
        /// </summary>
        public override string ToString() =>
            ModelText.Pairs(
                (nameof(PlayerId), PlayerId),
                (nameof(Used), Used),
                (nameof(Unused), Unused),
                (nameof(BannedUntil), BannedUntil.ToString("O", System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Several accounts match the factors.</summary>
    public sealed class Ambiguous(IEnumerable<Player> players) : IAuthResult
    {
        /// <summary>
        /// The spread copies the sequence once, so a lazy source runs here and later changes to the
        /// source list do not show.
        /// </summary>
        public IReadOnlyCollection<Player> Players { get; } = [.. Ensure.NotNull(players, nameof(players))];

        public override string ToString() => ModelText.Pairs((nameof(Players), ModelText.List(Players)));
    }

    /// <summary>Offered factors were rejected.</summary>
    public sealed class BadFactors(Factors invalid, Factors expired) : IAuthResult
    {
        public Factors Invalid { get; } = invalid;

        public Factors Expired { get; } = expired;

        /// <summary>
        /// With only an install token expired this reads "Invalid=,Expired=InstallToken", since an
        /// empty Factors prints as nothing.
        /// </summary>
        public override string ToString() => ModelText.Pairs((nameof(Invalid), Invalid), (nameof(Expired), Expired));
    }
}
