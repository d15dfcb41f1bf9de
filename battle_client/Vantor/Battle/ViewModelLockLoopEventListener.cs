using Lattix;
using ReactiveBindings;

namespace Vantor.Battle;

/// <summary>
/// Holds a view model's lock from before a loop's execution to after it, so the changes its systems make during one
/// execution reach the view model's subscribers together, once.
/// </summary>
public sealed class ViewModelLockLoopEventListener : ILoopEventListener, IDisposable
{
    private readonly ILockableViewModel _viewModel;
    private IDisposable? _held;

    public ViewModelLockLoopEventListener(ILockableViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _viewModel = viewModel;
    }

    /// <summary>True while a lock taken before an execution is held.</summary>
    public bool IsLocked => _held is not null;

    public void OnEvent(LoopEvent loopEvent)
    {
        switch (loopEvent)
        {
            case LoopEvent.BeforeExecute:
                // An execution that never reported its end must not leave its lock behind.
                Release();
                _held = _viewModel.Lock();
                break;
            case LoopEvent.AfterExecute:
                Release();
                break;
        }
    }

    public void Dispose() => Release();

    private void Release()
    {
        var held = _held;
        _held = null;
        held?.Dispose();
    }
}
