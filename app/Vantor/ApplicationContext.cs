using TQ.Common.Playhost;

namespace Vantor;

/// <summary>
/// The loaded flag of the root services: false until the start-up has mounted them, then true for the rest of the
/// run. Scene bootstraps wait for it.
/// </summary>
public static class ApplicationContext
{
    private static bool _loaded;

    public static bool IsLoaded => _loaded;

    /// <summary>Raised by the start-up once the root services are mounted.</summary>
    public static void MarkLoaded() => _loaded = true;

    /// <summary>Completes once the flag is set, checking once a frame; a cancelled token ends it with a cancellation.</summary>
    public static async Task WaitForLoaded(CancellationToken token)
    {
        while (!_loaded)
        {
            token.ThrowIfCancellationRequested();
            await FrameSynchronizationContext.NextFrame();
        }

        token.ThrowIfCancellationRequested();
    }
}
