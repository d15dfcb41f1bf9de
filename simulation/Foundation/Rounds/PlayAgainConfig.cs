namespace Vantor.Foundation;

/// <summary>Rematch offer of a battle mode; countdowns within 0.01 s count as equal.</summary>
public readonly struct PlayAgainConfig : IEquatable<PlayAgainConfig>
{
    public readonly int UnlockLevel;
    public readonly TimeSpan CountdownDuration;

    public PlayAgainConfig(int unlockLevel, TimeSpan countdownDuration)
    {
        UnlockLevel = unlockLevel;
        CountdownDuration = countdownDuration;
    }

    public bool Equals(PlayAgainConfig other) =>
        UnlockLevel == other.UnlockLevel
        && Math.Abs((CountdownDuration - other.CountdownDuration).TotalSeconds) < 0.01f;

    public override bool Equals(object? obj) => obj is PlayAgainConfig other && Equals(other);

    // Near-equal countdowns must hash alike, so only the level goes in.
    public override int GetHashCode() => UnlockLevel;

    public static bool operator ==(PlayAgainConfig left, PlayAgainConfig right) => left.Equals(right);

    public static bool operator !=(PlayAgainConfig left, PlayAgainConfig right) => !left.Equals(right);
}
