namespace Playhost;

public static partial class Time
{
    private static float _fixedDeltaTime = 0.02f;

    /// <summary>The length of one fixed step in scaled seconds; 0.02 unless set.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _fixedDeltaTime = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }
}
