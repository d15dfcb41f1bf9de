using TQ.Common.Playhost;

namespace Deduz;

/// <summary>
/// The service kernel. Mounts run one at a time: a push that finds the kernel busy re-checks once per frame and
/// the first to find it free takes it. A storey is in the stack from the moment its push takes the kernel, so
/// lookups during its own mount find it. Main thread only.
/// </summary>
public sealed class Kernel : IKernel, IDisposable
{
    private readonly List<IStorey> _storeys = [];
    // Cancels the mount in flight when an unwind removes its storey; linked to the pusher's token.
    private CancellationTokenSource? _mounting;
    private int _mountingIndex = -1;
    private bool _isBusy;
    private bool _isDisposed;

    public IReadOnlyList<IStorey> Storeys => _storeys;

    public async Task WaitMountQueue(CancellationToken token)
    {
        if (!_isBusy)
        {
            return;
        }

        while (true)
        {
            await FrameSynchronizationContext.NextFrame();
            if (token.IsCancellationRequested || _isDisposed || !_isBusy)
            {
                return;
            }
        }
    }

    public async Task Push(IStorey storey, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(storey);
        if (_isDisposed || token.IsCancellationRequested)
        {
            return;
        }

        while (_isBusy)
        {
            await FrameSynchronizationContext.NextFrame();
            if (token.IsCancellationRequested || _isDisposed)
            {
                return;
            }
        }

        _isBusy = true;
        _storeys.Add(storey);
        var mounting = CancellationTokenSource.CreateLinkedTokenSource(token);
        _mounting = mounting;
        _mountingIndex = _storeys.Count - 1;
        try
        {
            await storey.Mount(this, mounting.Token);
        }
        finally
        {
            if (ReferenceEquals(_mounting, mounting))
            {
                _mounting = null;
                _mountingIndex = -1;
            }

            mounting.Dispose();
            _isBusy = false;
        }
    }

    public IDisposable GrabScope() => new StackPointer(_storeys.Count, this);

    public void Dispose()
    {
        _isDisposed = true;
        Unwind(0);
    }

    private void Unwind(int position)
    {
        if (_storeys.Count < position)
        {
            return;
        }

        List<Exception>? failures = null;
        while (_storeys.Count > position)
        {
            var index = _storeys.Count - 1;
            var top = _storeys[index];
            _storeys.RemoveAt(index);
            if (index == _mountingIndex && _mounting is { } mounting)
            {
                // A storey still mounting is told to stop before it is unmounted.
                _mounting = null;
                _mountingIndex = -1;
                try
                {
                    mounting.Cancel();
                }
                catch (Exception e)
                {
                    (failures ??= []).Add(e);
                }
            }

            try
            {
                top.Unmount();
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }

        if (failures is not null)
        {
            throw new AggregateException(failures);
        }
    }

    private sealed class StackPointer(int position, Kernel kernel) : IDisposable
    {
        private readonly int _position = position;
        private Kernel? _kernel = kernel;

        public void Dispose()
        {
            var kernel = _kernel;
            if (kernel is null)
            {
                return;
            }

            try
            {
                kernel.Unwind(_position);
            }
            finally
            {
                _kernel = null;
            }
        }
    }
}
