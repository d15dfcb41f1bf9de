using Veltrix.Common;
using Veltrix.Sandbox;

namespace Veltrix.Persistence;

/// <summary>A save that stored the player under a new version.</summary>
public sealed class PlayerDataVersionIncreased : ISaveDataResult
{
    public PlayerDataVersionIncreased(PlayerDataVersion newVersion) => NewVersion = Ensure.NotNull(newVersion, nameof(newVersion));

    public PlayerDataVersion NewVersion { get; }
}
