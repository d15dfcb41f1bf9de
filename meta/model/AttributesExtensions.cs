/*
 * Reads a matchmaking participant's attributes as typed values, so callers handle neither the keys
 * nor a missing attribute: the win rate and the donater flag fall back to a default, while each
 * rating reader reports absence by returning false.
 */
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model;

/// <summary>Readers of a matchmaking participant's attributes.</summary>
public static class AttributesExtensions
{
    /// <summary>The mean in single precision of a sum taken in double precision; 0 for no results.</summary>
    public static float GetWinRate(IReadOnlyCollection<double> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        if (sequence.Count == 0)
            return 0f;
        var sum = 0.0;
        foreach (var value in sequence)
            sum += value;
        // The cast binds before the division, so the sum is narrowed first: results 1, 0, 1, 1
        // give 3f / 4 = 0.75.
        return (float)sum / sequence.Count;
    }

    public static float GetPlayerWinRate(this IBundleAttributeProvider attributes) =>
        GetWinRate(attributes.GetDoubleArray(MatchmakingAttributes.WinRateSequence, [])!);

    public static bool IsDonater(this IBundleAttributeProvider attributes) => attributes.GetBool(MatchmakingAttributes.IsDonater, false);

    public static bool TryGetPlayerRealRating(this IBundleAttributeProvider attributes, out int rating) =>
        attributes.GetIntOptional(MatchmakingAttributes.Rating).TryGetValue(out rating);

    public static bool TryGetPlayerMaxReachedRating(this IBundleAttributeProvider attributes, out int rating) =>
        attributes.GetIntOptional(MatchmakingAttributes.MaxReachedRating).TryGetValue(out rating);

    public static bool TryGetCombinedRating(this IBundleAttributeProvider attributes, out int rating)
    {
        // The real rating is the sole source here; the maximum reached rating is not tried as a
        // fallback.
        if (attributes.TryGetPlayerRealRating(out rating))
            return true;
        rating = 0;
        return false;
    }
}
