namespace Playhost;

public static partial class Time
{
    /// <summary>The length of one fixed step in scaled seconds; 0.02 unless set.</summary>
    public static float FixedDeltaTime
    {
        get => Current.FixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Current.FixedDeltaTime = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }
}
