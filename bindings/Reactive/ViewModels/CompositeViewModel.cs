using Playhost;
using ReactiveBindings;

namespace Reactive.ViewModels;

/// <summary>Answers lookups from a list of view models, each optionally under a name prefix, and locks them together.</summary>
public class CompositeViewModel : Behaviour, ILockableViewModel, IViewModel
{
    public List<IncludeEntry> includes = [];

    private readonly DisposableCollection _locks = new();

    public void IncludeViewModel(ViewModelBase viewModel) => includes.Add(new IncludeEntry { viewModel = viewModel });

    public IReactive? LookupProperty(PropertyKey key)
    {
        foreach (var entry in includes)
        {
            if (entry.LookupProperty(key) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Locks every lockable include in order; disposing the handle unlocks them in reverse order.</summary>
    public IDisposable Lock()
    {
        foreach (var entry in includes)
        {
            if (entry.viewModel is ILockableViewModel lockable)
            {
                _locks.Retain(lockable.Lock());
            }
        }

        return _locks;
    }

    public struct IncludeEntry
    {
        public ViewModelBase? viewModel;
        public string? prefix;

        public readonly IReactive? LookupProperty(PropertyKey key)
        {
            var target = viewModel ?? throw new InvalidOperationException("An included entry names no view model.");
            return string.IsNullOrEmpty(prefix)
                ? target.LookupProperty(key)
                : target.LookupProperty(new PropertyKey(NameId.Intern(prefix + key.Id.ToString()), key.Type));
        }
    }
}
