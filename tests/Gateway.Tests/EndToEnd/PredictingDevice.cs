using Gateway.Tests.Api;
using Vantor.Gateway.Storage;
using Veltrix.Sandbox.Simulation;

namespace Gateway.Tests.EndToEnd;

/// <summary>
/// The device side of a predicting session: its simulation file in a temporary folder of its own, the desyncs it
/// reports and the token that stops its simulation.
/// </summary>
internal sealed class PredictingDevice(string name) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
    private readonly CancellationTokenSource _stop = new();

    public Desyncs Desyncs { get; } = new();

    /// <summary>A simulation that trusts every command, stored in the device's folder.</summary>
    public SimulationOptions Simulation()
    {
        Directory.CreateDirectory(_folder);
        var store = new SimulationFileStore(Path.Combine(_folder, "simulation.json"), new ApiHarness.SystemJson());
        return new SimulationOptions(static () => true, store, Records.Simulate, Desyncs, _stop.Token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}
