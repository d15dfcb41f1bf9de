using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.Catalog;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Meta.Model.SatchelModel.Utilities;

/// <summary>When a loot-box thing may drop, read from its "DropMode" attribute.</summary>
public enum DropMode
{
    DropIfBought = 0,
    DropIfUnlocked = 1,
    DropAlways = 2,
}

/// <summary>
/// The content-aware resolver: content the player owns is redrawn rather than dropped again, content above the
/// player's level only drops when its thing allows it, cards only for content the player may use, and a custom thing
/// only when it names a chest.
/// </summary>
public class SatchelLootBoxResolver : DefaultLootBoxResolver
{
    public const string DropModeId = "DropMode";

    private static readonly BundlePath DropModePath = DropModeId;

    private readonly Player _player;

    public SatchelLootBoxResolver(Player player, IResourceMovementAnalyticsAction? movement = null)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        Movement = movement;
    }

    public IResourceMovementAnalyticsAction? Movement { get; private set; }

    public void SetResourceMovement(IResourceMovementAnalyticsAction? movement) => Movement = movement;

    /// <summary><see cref="DropMode.DropIfUnlocked"/> when the thing carries no mode.</summary>
    public static DropMode GetDropMode(ILootBoxThing thing) => FindDropMode(thing) ?? DropMode.DropIfUnlocked;

    internal static DropMode? FindDropMode(ILootBoxThing thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return thing.Attributes.GetEnumOptional<DropMode>(DropModePath).TryGetValue(out var mode) ? mode : null;
    }

    public override LootBoxThingDecision Visit(LootBoxThingItem thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        var catalog = _player.Catalog;
        if (LootBoxExtension.TryFindCharacterByItemId(thing.ItemId, catalog, out var character))
        {
            ref readonly var meta = ref catalog.Meta.GetDefinition(character);
            if (!meta.IsAvailable || meta.ComingSoon)
                return LootBoxThingDecision.DeclineDecreaseVolume;
            var owned = _player.Inventory.FindCharacterItem(catalog.GetDefinition(character).Id).IsExists;
            return ResolveItem(owned, meta.UnlockLevel, thing);
        }

        if (LootBoxExtension.TryFindEquipByItemId(thing.ItemId, catalog, out var equipment))
        {
            ref readonly var meta = ref catalog.Meta.GetDefinition(equipment);
            if (!meta.CanBeGranted)
                return LootBoxThingDecision.DeclineDecreaseVolume;
            var owned = _player.Inventory.FindEquipmentItem(catalog.GetDefinition(equipment).Id).IsExists;
            return ResolveItem(owned, meta.UnlockLevel, thing);
        }

        return LootBoxThingDecision.DeclineDecreaseVolume;
    }

    public override LootBoxThingDecision Visit(LootBoxThingStackableItem thing) => ResolveCard(_player, thing);

    public override LootBoxThingDecision Visit(LootBoxThingCustom thing) => ResolveCustom(_player, thing);

    /// <summary>Cards drop by their mode; a stackable that is the card of no content is a blank draw.</summary>
    internal static LootBoxThingDecision ResolveCard(Player player, LootBoxThingStackableItem thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        var catalog = player.Catalog;
        bool owned;
        int unlockLevel;
        if (LootBoxExtension.TryFindCharacterByStackableId(thing.ItemId, catalog, out var character))
        {
            owned = player.Inventory.FindCharacterItem(catalog.GetDefinition(character).Id).IsExists;
            unlockLevel = catalog.Meta.GetDefinition(character).UnlockLevel;
        }
        else if (LootBoxExtension.TryFindEquipByStackableId(thing.ItemId, catalog, out var equipment))
        {
            owned = player.Inventory.FindEquipmentItem(catalog.GetDefinition(equipment).Id).IsExists;
            unlockLevel = catalog.Meta.GetDefinition(equipment).UnlockLevel;
        }
        else
        {
            return LootBoxThingDecision.DeclineDecreaseVolume;
        }

        // A card without a mode drops only for content the player owns.
        switch (FindDropMode(thing))
        {
            case null:
                return owned ? LootBoxThingDecision.Grant : LootBoxThingDecision.DeclineKeepVolume;
            case DropMode.DropAlways:
                return LootBoxThingDecision.Grant;
            case var _ when owned:
                return LootBoxThingDecision.Grant;
            case DropMode.DropIfUnlocked:
                return IsUnlocked(player, unlockLevel) ? LootBoxThingDecision.Grant : LootBoxThingDecision.DeclineKeepVolume;
            default:
                return LootBoxThingDecision.DeclineKeepVolume;
        }
    }

    internal static LootBoxThingDecision ResolveCustom(Player player, LootBoxThingCustom thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return LootBoxExtension.FindChestById(thing.Name, player.Catalog.ChestsConfig).IsExists
            ? LootBoxThingDecision.Grant
            : LootBoxThingDecision.DeclineDecreaseVolume;
    }

    internal static bool IsUnlocked(Player player, int unlockLevel) => player.Profile.ProgressionData.MaxReachedLevel >= unlockLevel;

    // An owned item never drops again; only the default mode waits for the unlock level.
    private LootBoxThingDecision ResolveItem(bool owned, int unlockLevel, ILootBoxThing thing)
    {
        var mode = FindDropMode(thing);
        if ((mode is null || mode == DropMode.DropIfUnlocked) && !IsUnlocked(_player, unlockLevel))
            return LootBoxThingDecision.DeclineKeepVolume;
        return owned ? LootBoxThingDecision.DeclineKeepVolume : LootBoxThingDecision.Grant;
    }
}
