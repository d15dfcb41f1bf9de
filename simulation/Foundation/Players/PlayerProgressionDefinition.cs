/*
 * Looks up player levels by number or by rating in a private copy of the given list. The order is
 * not checked here, yet the rating search depends on it. A default value behaves as an empty
 * table.
 */
using System.Globalization;

namespace Vantor.Foundation;

/// <summary>Player levels by rating, ascending.</summary>
public readonly struct PlayerProgressionDefinition
{
    private readonly PlayerLevelDefinition[]? _levels;

    public PlayerProgressionDefinition(IReadOnlyList<PlayerLevelDefinition> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        _levels = [.. levels];
    }

    public ReadOnlySpan<PlayerLevelDefinition> Levels => _levels;

    public int Length => _levels?.Length ?? 0;

    /// <summary>Levels count from 1.</summary>
    public PlayerLevelDefinition this[int level]
    {
        get
        {
            if (level < 1 || level > Length)
            {
                throw new IndexOutOfRangeException(string.Format(
                    CultureInfo.InvariantCulture, "Level {0} is out of range [1, {1}]", level, Length));
            }

            return _levels![level - 1];
        }
    }

    /// <summary>
    /// Scans from the top, so the highest level reached wins: with thresholds 0, 100 and 250, a
    /// rating of 180 fails 250 and returns the entry for 100. A rating below the lowest threshold
    /// throws.
    /// </summary>
    public PlayerLevelDefinition GetLevelByRating(int exp)
    {
        for (var i = Length - 1; i >= 0; i--)
        {
            if (_levels![i].RequiredRating <= exp)
            {
                return _levels[i];
            }
        }

        throw new ArgumentException("Level not found for exp " + exp.ToString(CultureInfo.InvariantCulture), nameof(exp));
    }
}
