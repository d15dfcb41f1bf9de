using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands;

/// <summary>Clears the rate-us counters.</summary>
public sealed class ClearRateUsCommand : ICommand;
