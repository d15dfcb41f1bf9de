/*
 * Makes engine operations awaitable, since await finds the GetAwaiter extension by its name.
 */
using AsyncOperation = Playhost.AsyncOperation;

namespace QorFrame.Playhost;

public static class PlayhostAsyncExtensions
{
    public static PlayhostAsyncAwaiter GetAwaiter(this AsyncOperation op)
    {
        ArgumentNullException.ThrowIfNull(op);
        return new PlayhostAsyncAwaiter(op);
    }
}
