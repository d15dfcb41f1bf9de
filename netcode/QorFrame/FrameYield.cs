namespace QorFrame;

internal static class FrameYield
{
    /// <summary>Gives the frame loop of the caller's thread a turn; a thread without one waits a millisecond.</summary>
    public static Task Next() => SynchronizationContext.Current is null ? Task.Delay(1) : YieldOnce();

    private static async Task YieldOnce() => await Task.Yield();
}
