using System.Globalization;
using Vantor.Foundation;
using Veltrix.Common;

namespace Vantor.Meta.Model.Catalog;

/// <summary>A 1-based player level number; 0 is no level.</summary>
public readonly struct LevelIndex : IEquatable<LevelIndex>, IComparable<LevelIndex>
{
    public static readonly LevelIndex First = new(1);
    public static readonly LevelIndex Invalid = new(0);

    public LevelIndex(int value) => Value = value;

    public int Value { get; }

    public LevelIndex Next => new(Value + 1);

    public LevelIndex Previous => new(Value - 1);

    public bool IsValid => Value > 0;

    public bool Equals(LevelIndex other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LevelIndex other && Equals(other);

    public override int GetHashCode() => Value;

    public int CompareTo(LevelIndex other) => Value.CompareTo(other.Value);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Level {0}", Value);

    public static bool operator ==(LevelIndex left, LevelIndex right) => left.Equals(right);

    public static bool operator !=(LevelIndex left, LevelIndex right) => !left.Equals(right);

    public static bool operator <(LevelIndex left, LevelIndex right) => left.Value < right.Value;

    public static bool operator >(LevelIndex left, LevelIndex right) => left.Value > right.Value;

    public static bool operator <=(LevelIndex left, LevelIndex right) => left.Value <= right.Value;

    public static bool operator >=(LevelIndex left, LevelIndex right) => left.Value >= right.Value;
}

/// <summary>
/// One player level: the lowest rating at it, its visual, the reward for reaching it and, where a tavern begins at
/// this level's rating, that tavern's id.
/// </summary>
public readonly record struct PlayerLevelMetaDefinition(
    LevelIndex Level,
    bool IsLast,
    int RequiredRating,
    string ViewId,
    StrictLootBox? RewardLootBox,
    string? Tavern)
{
    public bool HasTavern => !string.IsNullOrEmpty(Tavern);

    /// <summary>
    /// What a player who owns every character and item of the reward already gets in their place, as an offer's owner
    /// gets the offer's compensation; an owner of some of them gets their share of it. None when the level sets none.
    /// </summary>
    public Veltrix.Receipts.Offers.OfferInGameCurrencyCompensation? Compensation { get; init; }
}

/// <summary>The levels in ascending required rating; a valid table starts at rating 0.</summary>
public readonly struct PlayerProgressionMetaDefinition
{
    private readonly PlayerLevelMetaDefinition[] _levels;

    public PlayerProgressionMetaDefinition(PlayerLevelMetaDefinition[] levels) => _levels = Ensure.NotNull(levels, nameof(levels));

    public ReadOnlyArray<PlayerLevelMetaDefinition> Levels => _levels;

    public int Length => _levels?.Length ?? 0;

    /// <summary>The level of that number; fails for a number of 0 or less or past the last level.</summary>
    public ref readonly PlayerLevelMetaDefinition this[LevelIndex level]
    {
        get
        {
            Ensure.Positive(level.Value, nameof(level));
            if (level.Value > Length)
            {
                throw new ArgumentException(
                    string.Format(CultureInfo.InvariantCulture, "This level {0} doesn't exist in the progression!", level.Value), nameof(level));
            }

            return ref _levels[level.Value - 1];
        }
    }

    /// <summary>
    /// The number of the level a rating stands at: every screen that names the player's level reads it here, so the
    /// lobby's header and a battle's result never disagree.
    /// </summary>
    public int LevelOf(int rating) => GetLevelByRating(Math.Max(0, rating)).Level.Value;

    /// <summary>The highest level whose required rating the rating reaches; fails for a negative rating or an empty table.</summary>
    public ref readonly PlayerLevelMetaDefinition GetLevelByRating(int rating)
    {
        if (rating < 0)
            throw new ArgumentException("Value should be >= 0.", nameof(rating));
        for (var i = Length - 1; i >= 0; i--)
        {
            if (_levels[i].RequiredRating <= rating)
                return ref _levels[i];
        }

        throw new ArgumentException("Level not found for rating " + rating.ToString(CultureInfo.InvariantCulture), nameof(rating));
    }
}
