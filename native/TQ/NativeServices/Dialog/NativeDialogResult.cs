namespace TQ.NativeServices.Dialog;

/// <summary>The button the player pressed, as the native side reports it.</summary>
public enum NativeDialogResult
{
    Positive = 0,
    Negative = 1,
    Neutral = 2,
}
