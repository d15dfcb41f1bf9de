using Deduz;
using Vantor.Model;

namespace Vantor.Services;

/// <summary>
/// Runs scenario records through the handler registered for their type; scenes register in scopes. A handler registered
/// in an inner scope for a type that has one stands in for it until the scope ends; a second one in the same scope is
/// refused. Main thread only.
/// </summary>
public class ScenarioService : SyncStorey, IScenarioService, IScenarioBuilder
{
    private static readonly Trace Trace = Trace.WithPrefix(nameof(ScenarioService));

    private readonly List<object> _handlers = [];
    private readonly Dictionary<Type, int> _scenarioHandlers = [];
    private readonly List<Type> _doomed = [];

    // The registrations a later one stands in for: the later one's index, its type, and the index it hides.
    private readonly List<(int Index, Type Type, int Hidden)> _hidden = [];

    // Where the scopes still open begin, the innermost last.
    private readonly List<int> _scopes = [];

    public virtual Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario
    {
        if (TryGetHandler<TScenario>(out var handler))
        {
            return handler.RunScenario(scenario, token);
        }

        Trace.Error("Handler not found for scenario " + typeof(TScenario).FullName);
        return Task.FromResult(scenario);
    }

    /// <summary>The types of the handlers registered now, in their order.</summary>
    public IEnumerable<Type> HandlerTypes => _handlers.Select(static h => h.GetType());

    public virtual bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario =>
        TryGetHandler<TScenario>(out _);

    public virtual IDisposable EnterScope()
    {
        _scopes.Add(_handlers.Count);
        return new Scope(this, _handlers.Count);
    }

    public virtual void Add<TScenario>(IScenarioHandler<TScenario> handler) where TScenario : IScenario
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_scenarioHandlers.TryGetValue(typeof(TScenario), out var hidden))
        {
            if (hidden >= (_scopes.Count > 0 ? _scopes[^1] : 0))
            {
                throw new ArgumentException("A handler for " + typeof(TScenario).FullName + " is registered in this scope already.", nameof(handler));
            }

            _hidden.Add((_handlers.Count, typeof(TScenario), hidden));
        }

        _scenarioHandlers[typeof(TScenario)] = _handlers.Count;
        _handlers.Add(handler);
    }

    private bool TryGetHandler<TScenario>(out IScenarioHandler<TScenario> handler) where TScenario : IScenario
    {
        if (_scenarioHandlers.TryGetValue(typeof(TScenario), out var index) && _handlers[index] is IScenarioHandler<TScenario> found)
        {
            handler = found;
            return true;
        }

        handler = null!;
        return false;
    }

    private void Truncate(int pointer)
    {
        // The scope that ends, and any left open inside it.
        _scopes.RemoveAll(start => start > pointer);
        if (_scopes.LastIndexOf(pointer) is >= 0 and var own)
        {
            _scopes.RemoveAt(own);
        }

        var count = _handlers.Count - pointer;
        if (count < 1)
        {
            return;
        }

        _handlers.RemoveRange(pointer, count);
        _doomed.Clear();
        foreach (var (type, index) in _scenarioHandlers)
        {
            if (index >= pointer)
            {
                _doomed.Add(type);
            }
        }

        foreach (var type in _doomed)
        {
            _scenarioHandlers.Remove(type);
        }

        _doomed.Clear();
        // What an ended registration stood in for is back, the latest first.
        for (var i = _hidden.Count - 1; i >= 0 && _hidden[i].Index >= pointer; i--)
        {
            if (_hidden[i].Hidden < pointer)
            {
                _scenarioHandlers[_hidden[i].Type] = _hidden[i].Hidden;
            }

            _hidden.RemoveAt(i);
        }
    }

    private sealed class Scope(ScenarioService service, int pointer) : IDisposable
    {
        public void Dispose() => service.Truncate(pointer);
    }
}
