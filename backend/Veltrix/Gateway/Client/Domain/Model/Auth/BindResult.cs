/*
 * Models the two ends of a binding as types behind the empty IBindResult: success carries no data,
 * while a refusal sorts the causes into separate groups, so a caller can tell which one applies.
 */
using Veltrix.Common;

namespace Veltrix.Gateway.Client.Domain.Model.Auth;

/// <summary>The binding outcomes.</summary>
public static class BindResult
{
    /// <summary>The factors are bound.</summary>
    public sealed class Bound : IBindResult
    {
    }

    /// <summary>The factors were refused.</summary>
    public sealed class BadFactors(Factors invalid, Factors expired, Factors sameTypeFactorBound, IEnumerable<Player> boundToOtherPlayerProfile)
        : IBindResult
    {
        public Factors Invalid { get; } = invalid;

        public Factors Expired { get; } = expired;

        public Factors SameTypeFactorBound { get; } = sameTypeFactorBound;

        /// <summary>
        /// Copied on construction, so a null sequence is refused and a lazy one is enumerated just
        /// once.
        /// </summary>
        public IReadOnlyCollection<Player> BoundToOtherPlayerProfile { get; } =
            [.. Ensure.NotNull(boundToOtherPlayerProfile, nameof(boundToOtherPlayerProfile))];

        public override string ToString() =>
            ModelText.Pairs(
                (nameof(Invalid), Invalid),
                (nameof(Expired), Expired),
                (nameof(SameTypeFactorBound), SameTypeFactorBound),
                (nameof(BoundToOtherPlayerProfile), ModelText.List(BoundToOtherPlayerProfile)));
    }
}
