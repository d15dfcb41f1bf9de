/*
 * Keeps the shop's slot cards and the item views on them in step with the shop's entities.
 * ShopSlotModels finds the cards' view models when a system is constructed, and both systems index
 * them by slot number. PresentationShopSlotPositionSystem handles an item once and then tags it,
 * which takes it out of its group. ProtagonistShopSlotStateSystem writes the cards afresh on each
 * of its passes and reads an empty slot as a bought one.
 */
using Lattix;
using NativeMemory.Extensions;
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle;

/// <summary>The view models of the shop's slots, in slot order: the one on each slot's scene object.</summary>
internal static class ShopSlotModels
{
    /// <summary>
    /// These names are the link to the card's bindings, so they must match the property names used
    /// there.
    /// </summary>
    public static readonly NameId Price = NameId.Intern("price");
    public static readonly NameId Rarity = NameId.Intern("rarity");
    public static readonly NameId NotEnough = NameId.Intern("not-enough");
    public static readonly NameId IsBought = NameId.Intern("is-bought");

    /// <summary>
    /// The result has one entry per slot, so an index means the same slot in both arrays. An entry
    /// is null where the slot is missing, destroyed or has no view model; a null descriptor gives
    /// an empty array.
    /// </summary>
    public static ViewModelBase?[] Of(BattleSceneDescriptor? descriptor)
    {
        var slots = descriptor?.ShopSlots ?? [];
        var models = new ViewModelBase?[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            models[i] = slots[i] is { } t && !t.SceneObject.IsDestroyed ? t.SceneObject.GetComponent<ViewModelBase>() : null;
        }

        return models;
    }
}

/// <summary>Places each new shop item's view on its slot, once, and gives the slot the item's price and rarity.</summary>
public sealed class PresentationShopSlotPositionSystem(BattleSceneDescriptor descriptor) : PresentationSystem
{
    private readonly Transform[] _slots = descriptor?.ShopSlots ?? [];
    private readonly ViewModelBase?[] _models = ShopSlotModels.Of(descriptor);
    private Group _group = null!;

    /// <summary>
    /// Excluding PresentedTag is what makes the placement happen once, as Execute adds that tag at
    /// its end.
    /// </summary>
    protected override void Initialize() =>
        _group = CreateGroup().RequireTag<ProtagonistEquipmentTag>().Require<ShopSlot>(true).RequireManaged<EquipmentViewReference>()
            .Require<Equipment>(true).Require<EquipmentShape>(true).Require<EquipmentRotate>(true)
            .ExcludeTag<PresentedTag>().ExcludeTag<LoadingTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        // A copy is needed because adding the tag below moves these entities out of the group
        // being read.
        var entities = Arena.TakeCopy(_group.Entities);
        // The slot number is wrapped by this count: with five slots, slot 7 lands on index 2 and
        // slot -1 on index 4. With none the placement is skipped, since a remainder by zero would
        // throw, and the items are tagged all the same.
        var n = _slots.Length;
        if (n > 0)
        {
            var slots = _group.GetComponents<ShopSlot>();
            var items = _group.GetComponents<Equipment>();
            var shapes = _group.GetComponents<EquipmentShape>();
            var rotations = _group.GetComponents<EquipmentRotate>();
            var views = _group.GetManagedComponents<EquipmentViewReference>();
            for (var i = 0; i < entities.Length; i++)
            {
                // An item skipped here still receives PresentedTag below, so it is not tried
                // again.
                if (!views[i].TryGetView(out var view) || view.IsDestroyed)
                {
                    continue;
                }

                // A non-negative remainder: a slot past the row, or below it, still lands on one.
                var index = ((slots[i].Slot % n) + n) % n;
                ref readonly var definition = ref Loop.SatchelCatalog.GetEquipment(items[i].Blueprint);
                if (_models[index] is { } model)
                {
                    // This is the definition's price; ProtagonistShopSlotStateSystem writes the
                    // entity's own EquipmentBuyPrice under the same name.
                    model.Set<ViewModelBase, int>(ShopSlotModels.Price, definition.BuyPrice);
                    model.Set<ViewModelBase, string>(ShopSlotModels.Rarity, RarityText(definition.Rarity.GetHeroOverride(definition.Specialization)));
                }

                var (w, h) = shapes[i].Shape.GetShapeSizeV2(rotations[i].Value);
                var p = _slots[index].Position;
                // The view is told the item's own slot number, not the wrapped index.
                view.SetIsInShop(slots[i].Slot);
                view.Rotate(rotations[i].Value);
                // Centred on the card's plate at the shop's scale, which shrinks the item towards its corner.
                var half = Views.EquipmentView.ShrunkScale * 0.5f;
                // Moves from the plate's centre to the item's corner by half its shrunk size. If
                // the scale were 0.8, an item two cells wide would start 0.8 left of the centre
                // and span 1.6.
                var at = new Vector3(p.X - (w * half), p.Y + Content.SatchelBoard.SlotPlateCentreY - (h * half), p.Z);
                view.SetShopPosition(at);
                view.MoveTo(at, instant: true);
            }
        }

        World.AddTags<PresentedTag>(entities, sorted: true);
    }

    /// <summary>
    /// The texts are keys for the card's bindings. A value outside the list becomes its number, so
    /// 42 gives "42".
    /// </summary>
    public static string RarityText(Rarity rarity) => rarity switch
    {
        Rarity.None => "none",
        Rarity.Common => "common",
        Rarity.Rare => "rare",
        Rarity.Epic => "epic",
        Rarity.Legendary => "legendary",
        Rarity.Mythical => "mythical",
        Rarity.Heroic => "heroic",
        _ => ((int)rarity).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>Each packing pass: every slot's price, whether the protagonist can pay it, and whether it was bought.</summary>
public sealed class ProtagonistShopSlotStateSystem(BattleSceneDescriptor descriptor) : PresentationSystem
{
    private readonly ViewModelBase?[] _models = ShopSlotModels.Of(descriptor);
    /// <summary>
    /// Marks the slots that hold an item in the current pass; allocated once and cleared at each
    /// pass.
    /// </summary>
    private bool[] _filled = [];
    private Group _battle = null!;
    private Group _protagonists = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        _filled = new bool[_models.Length];
        // Execute never reads this group. It is there to tie the system to the presence of a
        // RoundPackingTimer.
        _battle = CreateGroup().Require<RoundPackingTimer>(true).EnsureNotEmpty();
        _protagonists = CreateGroup().RequireTag<ProtagonistTag>().Require<PlayerGold>(true);
        _items = CreateGroup().RequireTag<ProtagonistEquipmentTag>().Require<ShopSlot>(true).Require<Equipment>(true).Require<EquipmentBuyPrice>(true);
    }

    protected override void Execute()
    {
        // Without a protagonist the gold counts as 0, so any positive price shows as not enough.
        var gold = _protagonists.Length > 0 ? _protagonists.GetComponent<PlayerGold>(0).Value : 0;
        Array.Clear(_filled);
        var n = _models.Length;
        var slots = _items.GetComponents<ShopSlot>();
        var prices = _items.GetComponents<EquipmentBuyPrice>();
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i].Slot;
            // The cast turns a negative slot into a huge number, -1 into 4294967295, so one
            // comparison rejects both ends. Such items are skipped here and not wrapped.
            if ((uint)slot >= (uint)n)
            {
                continue;
            }

            _filled[slot] = true;
            if (_models[slot] is { } model)
            {
                // The comparison is strict: 10 gold for a price of 10 is enough.
                model.Set<ViewModelBase, int>(ShopSlotModels.Price, prices[i].Value)
                    .Set<ViewModelBase, bool>(ShopSlotModels.NotEnough, gold < prices[i].Value)
                    .Set<ViewModelBase, bool>(ShopSlotModels.IsBought, false);
            }
        }

        // A purchase is inferred from absence: with five slots and items in 0, 1 and 3, slots 2
        // and 4 show as bought. Their last price is left in place.
        for (var s = 0; s < n; s++)
        {
            if (!_filled[s] && _models[s] is { } model)
            {
                model.Set<ViewModelBase, bool>(ShopSlotModels.IsBought, true);
            }
        }
    }
}
