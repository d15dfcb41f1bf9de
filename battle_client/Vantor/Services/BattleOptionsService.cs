using Deduz;
using Vantor.Battle;

namespace Vantor.Services;

/// <summary>Publishes the battle options of a battle scene to the readers that find none in the kernel.</summary>
public sealed class BattleOptionsService(BattleOptions options) : SyncStorey, IPropertyOwner<BattleOptions>
{
    private readonly BattleOptions _options = options ?? throw new ArgumentNullException(nameof(options));

    public BattleOptions Property => _options;
}
