using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Refreshes the daily deals.</summary>
public sealed class CheatRefreshDailyDealsCommand : ICheatCommand;
