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

/// <summary>Shorthands that start a lobby flow: with default contents, or without waiting for it.</summary>
public static class ScenarioServiceExtensions
{
    // A dropped run's failure goes to the scenario service's own log.
    private static readonly Trace Trace = Trace.WithPrefix(nameof(ScenarioService));

    /// <summary>Runs a record of the type with default contents; the service's task is handed back unchanged.</summary>
    public static Task<TScenario> RunScenario<TScenario>(this IScenarioService service, CancellationToken token)
        where TScenario : struct, IScenario
    {
        ArgumentNullException.ThrowIfNull(service);
        return service.RunScenario(default(TScenario), token);
    }

    /// <summary>
    /// Starts the record with a token that is never cancelled and returns at the flow's first wait. The record
    /// handed back is dropped; a failure is logged when it happens.
    /// </summary>
    public static void RunAndForget<TScenario>(this IScenarioService service, TScenario scenario) where TScenario : struct, IScenario
    {
        ArgumentNullException.ThrowIfNull(service);
        service.RunScenario(scenario, CancellationToken.None).Forget(Trace);
    }
}
