/*
 * Carries two switches for preparing the play-test profile, both false until set.
 */
using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Prepares a play-test profile.</summary>
public sealed class CheatPreparePlaytestCommand : ICheatCommand
{
    public bool Max;
    public bool NoActualization;
}
