namespace Playhost;

/// <summary>
/// An asynchronous operation of the engine, such as a scene or resource load. <see cref="Completed"/> is raised once,
/// when the operation finishes; a handler added after that is called at once, so nobody waits for a finished one.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone)
            {
                value(this);
                return;
            }

            _completed += value;
        }

        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>; later calls do nothing.</summary>
    public void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
