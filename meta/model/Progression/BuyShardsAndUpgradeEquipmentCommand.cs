using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Content;

/// <summary>Buys the missing shards with hard currency and upgrades the equipment item (to the next rank when IsRankUp).</summary>
public sealed class BuyShardsAndUpgradeEquipmentCommand : ICommand
{
    public int ItemId;
    public bool IsRankUp;
}
