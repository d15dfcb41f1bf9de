namespace QorFrame.Input;

/// <summary>The input queues of all players by controller id, read by the battle for the current tick.</summary>
public sealed class InputQueueCollection
{
    private readonly Dictionary<uint, IPlayerInputQueue> _receivedInputs = [];

    /// <summary>The tick being simulated.</summary>
    public int CurrentTick { get; set; }

    /// <summary>The local player's controller id on a client, whose queue is stored under 0; 0 elsewhere.</summary>
    public uint LocalController { get; set; }

    public void SetPersonalQueue(uint clientController, IPlayerInputQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        _receivedInputs[clientController] = queue;
    }

    public void RemovePersonalQueue(uint clientController) => _receivedInputs.Remove(clientController);

    /// <summary>The controller's input for the current tick; false, and an all-zero sample, without a queue of that type.</summary>
    public bool GetInput<T>(uint clientController, out T result)
        where T : struct
    {
        result = default;
        return TryGetQueue<T>(clientController, out var queue) && queue.GetInputForTick(CurrentTick, ref result);
    }

    /// <summary>Replaces the controller's input applied at the current tick.</summary>
    public bool UpdateInput<T>(uint clientController, ref T result)
        where T : struct
    {
        return TryGetQueue<T>(clientController, out var queue) && queue.UpdateInputForTick(CurrentTick, result);
    }

    private bool TryGetQueue<T>(uint clientController, out PlayerInputQueue<T> queue)
        where T : struct
    {
        var key = clientController == LocalController ? 0u : clientController;
        if (_receivedInputs.TryGetValue(key, out var stored) && stored is PlayerInputQueue<T> typed)
        {
            queue = typed;
            return true;
        }

        queue = null!;
        return false;
    }
}
