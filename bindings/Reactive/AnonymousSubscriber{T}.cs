using ReactiveBindings;

namespace Reactive;

/// <summary>Calls its action with the argument fixed at subscription.</summary>
public sealed class AnonymousSubscriber<T>(Action<T>? action, T arg) : ISubscriber
{
    private readonly Action<T>? _action = action;
    private readonly T _arg = arg;

    public void OnChanged() => _action?.Invoke(_arg);
}
