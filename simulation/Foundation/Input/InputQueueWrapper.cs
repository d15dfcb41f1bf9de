/*
 * Passes the tick, reads and writes straight through to the shared queue collection, holding no
 * input of its own, so what one caller updates through it lands in the queues themselves.
 */
using QorFrame.Input;

namespace Vantor.Foundation;

/// <summary>The game instance's input queues as the battle reads them.</summary>
public sealed class InputQueueWrapper : IInput
{
    private readonly InputQueueCollection _inputs;

    public InputQueueWrapper(InputQueueCollection inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        _inputs = inputs;
    }

    public int Tick => _inputs.CurrentTick;

    public bool TryGetInputSample(uint clientId, out InputSample sample) => _inputs.GetInput(clientId, out sample);

    /// <summary>
    /// The queue method takes its sample by ref, so it works on this method's own parameter, and
    /// the caller's variable stays as it was.
    /// </summary>
    public bool UpdateInputSample(uint clientId, InputSample sample) => _inputs.UpdateInput(clientId, ref sample);
}
