using Vantor.Model;

namespace Vantor.Services;

public interface IScenarioService
{
    /// <summary>The handler's result, or the record unchanged when no handler serves its type.</summary>
    Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario;

    bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario;
}

public interface IScenarioBuilder
{
    /// <summary>A scope whose disposal removes every handler added after it was entered.</summary>
    IDisposable EnterScope();

    void Add<TScenario>(IScenarioHandler<TScenario> handler) where TScenario : IScenario;
}

public static class ScenarioServiceExtensions
{
    public static Task<TScenario> RunScenario<TScenario>(this IScenarioService service, CancellationToken token = default)
        where TScenario : IScenario, new()
    {
        ArgumentNullException.ThrowIfNull(service);
        return service.RunScenario(new TScenario(), token);
    }

    public static void RunAndForget<TScenario>(this IScenarioService service, TScenario scenario) where TScenario : IScenario
    {
        ArgumentNullException.ThrowIfNull(service);
        _ = service.RunScenario(scenario, CancellationToken.None);
    }
}
