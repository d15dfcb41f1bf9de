/*
 * Swaps the process-wide error handler for one that fills Errors, and puts the old one back on
 * dispose.
 */
using TQ.Common.Utils;

namespace Common.Tests.TQ.Extensions;

/// <summary>Collects what is written to the engine's error console while it lives.</summary>
public sealed class ConsoleCapture : IDisposable
{
    /// <summary>
    /// A single permit: a second capture waits in its constructor until the first is disposed, so
    /// one thread must not nest two.
    /// </summary>
    private static readonly SemaphoreSlim Exclusive = new(1, 1);
    private readonly Action<string> _previous;

    public ConsoleCapture()
    {
        Exclusive.Wait();
        _previous = EngineConsole.ErrorHandler;
        EngineConsole.ErrorHandler = message =>
        {
            lock (Errors)
                Errors.Add(message);
        };
    }

    public List<string> Errors { get; } = [];

    public void Dispose()
    {
        EngineConsole.ErrorHandler = _previous;
        Exclusive.Release();
    }
}
