using Veltrix.Common;

namespace Veltrix.Sandbox.Simulation;

/// <summary>Work the local simulation cannot do; the session client then runs the command on the server when in sync.</summary>
public sealed class SimulationNotAvailableException(string message) : VeltrixException(message, untracked: false);
