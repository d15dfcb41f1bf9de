using Playhost;
using TQ.Common.Playhost;

namespace Vantor.Services;

internal static class FrameAwaits
{
    /// <summary>
    /// Waits for the operation, testing once per frame; a token cancelled before the operation is seen done ends
    /// the wait as cancelled, while the operation itself goes on.
    /// </summary>
    public static async Task WaitFrames(this AsyncOperation operation, CancellationToken token)
    {
        while (!operation.IsDone)
        {
            token.ThrowIfCancellationRequested();
            await FrameSynchronizationContext.NextFrame();
        }
    }
}
