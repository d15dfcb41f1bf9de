namespace Veltrix.Sandbox.Simulation;

/// <summary>Switches the session client's offline simulation on: commands run locally first and sync later.</summary>
public sealed class SimulationOptions
{
    public SimulationOptions(
        Func<bool> simulationAvailabilityProvider,
        ISimulationStorage storage,
        Action<Engine>? engineSetup,
        ISimulationAnalytics? simulationAnalytics,
        CancellationToken cancellationToken)
    {
        SimulationAvailabilityProvider = simulationAvailabilityProvider ?? throw new ArgumentNullException(nameof(simulationAvailabilityProvider));
        Storage = storage ?? throw new ArgumentNullException(nameof(storage));
        EngineSetup = engineSetup;
        SimulationAnalytics = simulationAnalytics;
        CancellationToken = cancellationToken;
    }

    /// <summary>Asked per command whether to run it locally.</summary>
    public Func<bool> SimulationAvailabilityProvider { get; }

    public ISimulationStorage Storage { get; }

    /// <summary>Run once on the local engine after it is built, to register the game's handlers.</summary>
    public Action<Engine>? EngineSetup { get; }

    public ISimulationAnalytics? SimulationAnalytics { get; }

    /// <summary>Ends the background synchronisation.</summary>
    public CancellationToken CancellationToken { get; }
}
