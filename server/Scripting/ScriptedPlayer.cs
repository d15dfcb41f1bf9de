/*
 * Plays one seat of a headless match from code, without a client. A command method builds an
 * action through Issue, which keeps it as the current one; Submit then writes that action and the
 * ready mark into the sample for the driver. PlayDefault chooses the commands itself, using
 * BagQueries to read the shop and bag from the world. Commands or PlayDefault therefore have to
 * come before the Submit of the same tick. BagQueries keeps no state of its own and also serves
 * ScriptedLocalInput.
 */
using System.Runtime.InteropServices;
using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;

namespace Vantor.Server.Scripting;

/// <summary>
/// A player driven by commands: each command becomes the sample's action with the next action id, and every sample
/// repeats the latest action as a client does. <see cref="PlayDefault"/> is the default script of a packing phase.
/// </summary>
public sealed class ScriptedPlayer
{
    private readonly HeadlessDriver _driver;
    /// <summary>
    /// Its Id is 0 until the first command, which Submit reads as no action.
    /// </summary>
    private InputAction _current;
    private byte _lastId;
    /// <summary>
    /// Lasts for one sample, unlike the action: Submit clears it.
    /// </summary>
    private bool _ready;
    /// <summary>
    /// The round PlayDefault has readied for; -1 stands for none yet.
    /// </summary>
    private int _handledRound = -1;
    /// <summary>
    /// True between the call of PlayDefault that buys and the later one that readies.
    /// </summary>
    private bool _bought;

    public ScriptedPlayer(HeadlessDriver driver, uint clientId)
    {
        ArgumentNullException.ThrowIfNull(driver);
        _driver = driver;
        ClientId = clientId;
    }

    public uint ClientId { get; }

    /// <summary>
    /// Looked up on each read, not kept.
    /// </summary>
    public Entity Entity => _driver.World.GetEntityByComponent(new ClientId(ClientId));

    public void Ready() => _ready = true;

    public void BuyToStorage(NetworkEntity item) => Issue(SatchelInputAction.MoveToStorage, new InputActionPayload { Source = item });

    /// <summary>
    /// A purchase is the same action as a move. Nothing in the payload marks it as one; only the
    /// source, an item in the shop, makes the difference.
    /// </summary>
    public void BuyToCell(NetworkEntity item, int x, int y, byte rotation) => MoveToCell(item, x, y, rotation);

    public void MoveToCell(NetworkEntity item, int x, int y, byte rotation) =>
        Issue(SatchelInputAction.MoveToBag, new InputActionPayload { Source = item, BagPosition = new BagPosition(x, y), Rotation = rotation });

    public void Sell(NetworkEntity item) => Issue(SatchelInputAction.Sell, new InputActionPayload { Source = item });

    public void Merge(NetworkEntity source, NetworkEntity target) =>
        Issue(SatchelInputAction.Merge, new InputActionPayload { Source = source, Target = target });

    public void BuyCell(int x, int y) => Issue(SatchelInputAction.BuyCell, new InputActionPayload { BagPosition = new BagPosition(x, y) });

    public void Reroll() => Issue(SatchelInputAction.Reroll, default);

    public void Lock(bool locked) => Issue(locked ? SatchelInputAction.LockReroll : SatchelInputAction.UnlockReroll, default);

    public void Surrender() => Issue(SatchelInputAction.Surrender, default);

    public void Emoji(short index) => Issue(SatchelInputAction.UseEmoji, new InputActionPayload { BlueprintIndex = index });

    /// <summary>Once per packing phase: buy the cheapest affordable offer into the first place it fits, then ready.</summary>
    public void PlayDefault()
    {
        // Spread over calls: the first issues the purchase and returns, the next one readies and
        // records the round, and later calls in that round stop at this guard.
        var world = _driver.World;
        var battle = _driver.State.BattleEntity;
        if (world.HasComponent<BattleFinished>(battle) || !world.HasComponent<RoundPackingTimer>(battle)
            || !world.TryGetComponent<CurrentRound>(battle, out var round) || round.Value == _handledRound)
        {
            return;
        }

        // The shop is filled in the battle loop once the player is set up.
        var player = Entity;
        // Returns without recording the round, so the next call tries again.
        if (!world.HasTag<ShopReadyTag>(player))
        {
            return;
        }

        if (!_bought)
        {
            if (BagQueries.CheapestAffordableOffer(world, player) is { } offer && BagQueries.FirstFit(world, player, offer.Shape, offer.Rotation) is { } place)
            {
                BuyToCell(offer.Id, place.X, place.Y, (byte)offer.Rotation);
                _bought = true;
                // Returning here lets a Submit send the purchase before the sample that carries
                // the ready mark.
                return;
            }

            // Nothing to buy or no room: ready all the same.
        }

        Ready();
        // Recorded only once readied; recording it at the purchase would make the guard above skip
        // the ready step.
        _handledRound = round.Value;
        _bought = false;
    }

    /// <summary>Places this tick's sample for the tick the driver runs next.</summary>
    public void Submit()
    {
        var sample = new InputSample { PlayerReady = _ready };
        if (_current.Id != 0)
        {
            // The action's raw bytes go to the start of the buffer, and the count of 1 goes with
            // them.
            MemoryMarshal.Write(sample.ActionsBytes, in _current);
            sample.ActionsCount = 1;
        }

        // Only the ready mark is dropped. The current action stays and is written again by the
        // next Submit, under the same id.
        _ready = false;
        _driver.SetInput(ClientId, sample);
    }

    /// <summary>
    /// Replaces the current action, so of two commands issued between two Submits only the second
    /// is sent.
    /// </summary>
    private void Issue(SatchelInputAction action, InputActionPayload payload)
    {
        _lastId = unchecked((byte)(_lastId + 1));
        _current = new InputAction
        {
            PublishTime = (float)(_driver.Tick / _driver.Options.TickRate),
            Id = _lastId,
            Action = action,
            Payload = payload,
        };
    }
}

/// <summary>What a scripted player reads of its shop and bag.</summary>
public static class BagQueries
{
    /// <summary>
    /// Id is what an action names as its source, while Entity is the item's handle in the world
    /// that was read. Slot settles ties in price.
    /// </summary>
    public readonly record struct Offer(Entity Entity, NetworkEntity Id, int Price, Shape Shape, int Rotation, int Slot);

    public static Offer? CheapestAffordableOffer(World world, Entity player)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Without a gold component this is 0, which leaves only free offers.
        var gold = world.GetComponentOrDefault<PlayerGold>(player).Value;
        Offer? best = null;
        foreach (var item in world.GetTableKeys<ShopSlot>().ToArray())
        {
            // An item counts only if this player owns it and it has a network id, a price and a
            // shape. A price equal to the gold still passes.
            if (!world.TryGetComponent<OwnerEntity>(item, out var owner) || owner.LocalEntity != player
                || !world.TryGetComponent<NetworkEntity>(item, out var id) || !world.TryGetComponent<EquipmentBuyPrice>(item, out var price)
                || !world.TryGetComponent<EquipmentShape>(item, out var shape) || price.Value > gold)
            {
                continue;
            }

            var slot = world.GetComponentOrDefault<ShopSlot>(item).Slot;
            var rotation = world.GetComponentOrDefault<EquipmentRotate>(item).Value;
            var offer = new Offer(item, id, price.Value, shape.Shape, rotation, slot);
            // The lower slot wins a tie, so the order of the table does not matter: of 3 gold in
            // slot 2, 3 gold in slot 0 and 5 gold in slot 1, slot 0 is chosen.
            if (best is not { } b || offer.Price < b.Price || (offer.Price == b.Price && offer.Slot < b.Slot))
            {
                best = offer;
            }
        }

        return best;
    }

    /// <summary>The first top-left cell, row by row, where the shape covers only free unlocked cells of the player.</summary>
    public static (int X, int Y)? FirstFit(World world, Entity player, Shape shape, int rotation)
    {
        ArgumentNullException.ThrowIfNull(world);
        var free = new HashSet<(int, int)>();
        // The largest free coordinates bound the scan below. With no free cell they stay 0, so
        // only (0, 0) is tried.
        var maxX = 0;
        var maxY = 0;
        foreach (var cell in world.GetTableKeys<BagCellPosition>().ToArray())
        {
            // Leaves out cells of other players, locked cells and cells that already hold a valid
            // entity.
            if (!world.TryGetComponent<OwnerEntity>(cell, out var owner) || owner.LocalEntity != player
                || !world.TryGetComponent<BagCellState>(cell, out var state) || !state.IsUnlocked
                || world.GetComponentOrDefault<BagCellEntity>(cell).Entity.IsValid)
            {
                continue;
            }

            var position = world.GetComponentOrDefault<BagCellPosition>(cell);
            free.Add((position.X, position.Y));
            maxX = Math.Max(maxX, position.X);
            maxY = Math.Max(maxY, position.Y);
        }

        // Size and mask have to come from the same rotation, since Fits indexes the mask by this
        // width.
        var (width, height) = shape.GetShapeSizeV2(rotation);
        var mask = shape.GetShapeDataV2(rotation);
        for (var y = 0; y <= maxY; y++)
        {
            for (var x = 0; x <= maxX; x++)
            {
                // Near the edge a shape may reach past the last cell; those positions are not in
                // the free set, so Fits refuses them.
                if (Fits(free, mask, width, height, x, y))
                {
                    return (x, y);
                }
            }
        }

        return null;
    }

    private static bool Fits(HashSet<(int, int)> free, byte[] mask, int width, int height, int x, int y)
    {
        for (var dy = 0; dy < height; dy++)
        {
            for (var dx = 0; dx < width; dx++)
            {
                // The mask is stored row by row: at width 2, dx 1 and dy 1 read index 3. A zero
                // entry needs no free cell, so a shape with an empty corner can have its top-left
                // on an occupied cell.
                if (mask[(dy * width) + dx] != 0 && !free.Contains((x + dx, y + dy)))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
