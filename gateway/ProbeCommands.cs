using Veltrix.Domain.Model.Players;
using Veltrix.Sandbox;

namespace Vantor.Gateway;

/// <summary>The commands the "session" probe runs, one event each.</summary>
internal static class ProbeCommands
{
    public static IReadOnlyList<ICommand> Create(PlayerId playerId) => [];
}
