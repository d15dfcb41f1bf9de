using Deduz;
using Vantor.Model;

namespace Vantor.Services;

/// <summary>Runs scenario records through the handler registered for their type; scenes register in scopes. Main thread only.</summary>
public class ScenarioService : SyncStorey, IScenarioService, IScenarioBuilder
{
    private static readonly Trace Trace = Trace.WithPrefix(nameof(ScenarioService));

    private readonly List<object> _handlers = [];
    private readonly Dictionary<Type, int> _scenarioHandlers = [];
    private readonly List<Type> _doomed = [];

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

    public virtual IDisposable EnterScope() => new Scope(this, _handlers.Count);

    public virtual void Add<TScenario>(IScenarioHandler<TScenario> handler) where TScenario : IScenario
    {
        ArgumentNullException.ThrowIfNull(handler);
        _scenarioHandlers.Add(typeof(TScenario), _handlers.Count);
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
    }

    private sealed class Scope(ScenarioService service, int pointer) : IDisposable
    {
        public void Dispose() => service.Truncate(pointer);
    }
}
