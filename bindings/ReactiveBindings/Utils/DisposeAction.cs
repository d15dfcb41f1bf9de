/*
 * Turns a callback into an IDisposable. The field is emptied before the call, so a Dispose from
 * within the action finds nothing to run.
 */
namespace ReactiveBindings.Utils;

/// <summary>Runs its action on the first disposal only.</summary>
public sealed class DisposeAction : IDisposable
{
    private Action? _action;

    public DisposeAction(Action? actionOnDispose) => _action = actionOnDispose;

    public static IDisposable Create(Action? actionOnDispose) => new DisposeAction(actionOnDispose);

    public void Dispose()
    {
        var action = _action;
        _action = null;
        action?.Invoke();
    }
}
