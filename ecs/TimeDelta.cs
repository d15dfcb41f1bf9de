namespace Lattix;

/// <summary>Loop data of the frame loops: the duration of the tick being run.</summary>
public struct TimeDelta
{
    /// <summary>Seconds.</summary>
    public float Value;
}
