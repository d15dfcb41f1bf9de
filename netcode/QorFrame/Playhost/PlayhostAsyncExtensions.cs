/*
 * Makes an engine operation usable with await, since the language accepts GetAwaiter as an
 * extension method.
 */
namespace QorFrame.Playhost;

public static class PlayhostAsyncExtensions
{
    public static PlayhostAsyncAwaiter GetAwaiter(this IPlayhostAsyncOperation op)
    {
        ArgumentNullException.ThrowIfNull(op);
        return new PlayhostAsyncAwaiter(op);
    }
}
