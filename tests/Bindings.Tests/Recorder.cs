using ReactiveBindings;

namespace Bindings.Tests;

/// <summary>A subscriber that writes its name into a shared journal and may run extra work when called.</summary>
internal sealed class Recorder(string name, List<string> journal, Action? onChanged = null) : ISubscriber
{
    public Action? OnChangedAction { get; set; } = onChanged;

    public void OnChanged()
    {
        journal.Add(name);
        OnChangedAction?.Invoke();
    }

    public override string ToString() => name;
}
