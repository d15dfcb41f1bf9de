using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog.Extraction;
using Veltrix.Common;
using Veltrix.Sandbox;

namespace Vantor.Meta.Backend;

/// <summary>
/// A chest that a reward names (an offer's content, a level's or a quest track's reward) is opened where it is granted,
/// in the same command: free, as the chest's next opening, its open count advanced, so what the reward reveals is the
/// content its popup promised. A custom thing that names no chest is left alone.
/// </summary>
public sealed class GrantedChestHook(Player player) : ICustomThingAddsToInventoryHook
{
    /// <summary>Chests inside chests are opened too, this deep; a chest that names itself stops here.</summary>
    public const int MaxDepth = ChestTreeLimits.MaxDepth;

    /// <summary>The most of one chest a single reward entry opens.</summary>
    public const int MaxQuantity = ChestTreeLimits.MaxQuantity;

    // The command's handler runs on one thread, and a chest inside a chest comes back to this hook on it.
    [ThreadStatic]
    private static int _depth;

    public IReadOnlyCollection<object> Execute(string customThing, int quantity)
    {
        if (!LootBoxExtension.FindChestById(customThing, player.Catalog.ChestsConfig).TryGetValue(out var chest))
            return [];
        if (quantity is < 0 or > MaxQuantity)
            throw new VeltrixException("A reward gives " + quantity + " of the chest " + chest.Id + "; from 0 to " + MaxQuantity + " are opened.", untracked: false);
        if (_depth >= MaxDepth)
            throw new VeltrixException("The chest " + chest.Id + " lies more than " + MaxDepth + " chests deep; the catalog's chests name each other.", untracked: false);

        var opened = new List<object>(quantity);
        _depth++;
        try
        {
            for (var i = 0; i < quantity; i++)
            {
                opened.Add(player.ChestsModel.OpenChest(chest.Id, movement: null));
                player.Profile.PlayerChestHistory.IncreaseChestOpenAmount(chest.Id);
            }
        }
        finally
        {
            _depth--;
        }

        return opened;
    }
}
