using System.Diagnostics.CodeAnalysis;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>
/// What a chest's next opening draws: the loot box its open count and overrides name, and the resolver that decides
/// each drawn thing. The backend opens chests by it, and the lobby shows a chest's content and drop chances by it.
/// </summary>
public static class ChestOpenings
{
    /// <summary>The loot box of a battle, victory, ads, shop or common chest's next opening.</summary>
    public static LootBoxId NextLootBox(Player player, in ChestDefinition chest) =>
        LootBoxId.ValueOf(chest.GetLootBoxId(Opened(player, chest.Id) + 1) ?? string.Empty);

    /// <summary>The loot box of a temporary chest's next opening.</summary>
    public static LootBoxId NextLootBox(Player player, in TemporaryChestDefinition chest) =>
        LootBoxId.ValueOf(chest.GetLootBoxId(Opened(player, chest.Id) + 1) ?? string.Empty);

    /// <summary>The loot box of a guaranteed chest's next opening; the openings past the guaranteed one keep its loot box.</summary>
    public static LootBoxId NextLootBox(Player player, in GuaranteedChestDefinition chest) =>
        LootBoxId.ValueOf(chest.GetLootBoxId(Math.Min(Opened(player, chest.Id) + 1, chest.GuaranteedOpensCount)) ?? string.Empty);

    /// <summary>
    /// The next opening of the chest of the id: a battle, victory, ads, shop or common chest drops content the player
    /// lacks; a temporary or a guaranteed chest never drops an item. False for an id no chest has.
    /// </summary>
    public static bool TryNext(Player player, string chestId, [NotNullWhen(true)] out LootBoxId? lootBoxId, out ILootBoxOpenResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(player);
        var config = player.Catalog.ChestsConfig;
        if (LootBoxExtension.FindChestById(chestId, config).TryGetValue(out var chest))
        {
            (lootBoxId, resolver) = (NextLootBox(player, chest), new SatchelLootBoxResolver(player));
            return true;
        }

        ref readonly var temporary = ref config.GetTempChestById(chestId);
        if (!string.IsNullOrEmpty(chestId) && string.Equals(temporary.Id, chestId, StringComparison.Ordinal))
        {
            (lootBoxId, resolver) = (NextLootBox(player, temporary), new UniqueContentLootBoxResolver(player));
            return true;
        }

        ref readonly var guaranteed = ref config.GetGuaranteedChestById(chestId);
        if (!string.IsNullOrEmpty(chestId) && string.Equals(guaranteed.Id, chestId, StringComparison.Ordinal))
        {
            (lootBoxId, resolver) = (NextLootBox(player, guaranteed), new UniqueContentLootBoxResolver(player));
            return true;
        }

        // An id no chest has names no loot box; the empty text is no loot box's id.
        (lootBoxId, resolver) = (null, DefaultLootBoxResolver.Instance);
        return false;
    }

    private static int Opened(Player player, string chestId)
    {
        ArgumentNullException.ThrowIfNull(player);
        return player.Profile.PlayerChestHistory.GetChestOpenAmount(chestId);
    }
}
