namespace Vantor.Model;

/// <summary>Marks a scenario record: one user flow, run by the handler registered for its type.</summary>
public interface IScenario
{
}

/// <summary>A scenario whose handler fills in a result.</summary>
public interface IScenario<TResult> : IScenario
{
    TResult Result { get; set; }
}

public interface IScenarioHandler<TScenario> where TScenario : IScenario
{
    Task<TScenario> RunScenario(TScenario scenario, CancellationToken token);
}

/// <summary>Resolves a profile conflict between this device and the backend; its handler comes with the meta module.</summary>
public sealed class ResolveProfileConflictScenario : IScenario
{
}
