using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Content;

/// <summary>Buys the missing shards with hard currency and upgrades the character item (to the next rank when IsRankUp).</summary>
public sealed class BuyShardsAndUpgradeCharacterCommand : ICommand
{
    public int ItemId;
    public bool IsRankUp;
}
