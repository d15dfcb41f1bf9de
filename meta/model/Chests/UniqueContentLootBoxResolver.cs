using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Foundation.Meta.Utils;

/// <summary>
/// The resolver of purchases and previews that never drop an item: items are blank draws, cards drop by the
/// content-aware card rules, custom things only when they name a chest.
/// </summary>
public class UniqueContentLootBoxResolver : DefaultLootBoxResolver
{
    public const string DropModeId = SatchelLootBoxResolver.DropModeId;

    private readonly Player _player;

    public UniqueContentLootBoxResolver(Player player, IResourceMovementAnalyticsAction? movement = null)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        Movement = movement;
    }

    public IResourceMovementAnalyticsAction? Movement { get; private set; }

    public void SetResourceMovement(IResourceMovementAnalyticsAction? movement) => Movement = movement;

    public static DropMode GetDropMode(ILootBoxThing thing) => SatchelLootBoxResolver.GetDropMode(thing);

    public override LootBoxThingDecision Visit(LootBoxThingItem thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return LootBoxThingDecision.DeclineDecreaseVolume;
    }

    public override LootBoxThingDecision Visit(LootBoxThingStackableItem thing) => SatchelLootBoxResolver.ResolveCard(_player, thing);

    public override LootBoxThingDecision Visit(LootBoxThingCustom thing) => SatchelLootBoxResolver.ResolveCustom(_player, thing);
}
