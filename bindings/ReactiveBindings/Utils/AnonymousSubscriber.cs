namespace ReactiveBindings.Utils;

/// <summary>A subscriber that runs an action on every change.</summary>
public sealed class AnonymousSubscriber : ISubscriber
{
    private readonly Action? _action;

    public AnonymousSubscriber(Action? action) => _action = action;

    public void OnChanged() => _action?.Invoke();
}
