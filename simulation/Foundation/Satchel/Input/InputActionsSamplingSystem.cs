/*
 * Execute walks the action records of each player tagged InputSampledTag, drops those IsNew
 * rejects and moves the last accepted id forward with the others. The switch notes what an action
 * asks for in arrays indexed by player: a flag per kind, plus a value where the kind has data.
 * After the loop the flags serve as masks, so a player gets components and tags just for the kinds
 * asked for. InputBagBuyCellRequestSystem, InputEquipmentMoveToRequestSystem and
 * InputEquipmentMergeRequestSystem act on three of these requests.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Lattix;
using NativeMemory.Extensions;
using Lattix.Network;
using NativeMemory.Collections;
using QorPlay.Catalog;
using Vantor.Foundation.Satchel.Emoji;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Turns the actions of each player's sample that were not seen before into request components on the player.
/// An action is new when its id is 1 to 127 ahead of the last accepted one (mod 256), so ids wrap around; of two
/// actions of one kind in a tick the later replaces the earlier.
/// </summary>
public sealed class InputActionsSamplingSystem : BattleSystem
{
    /// <summary>
    /// The byte difference decides: with last id 250, id 4 gives 4 − 250 = 10 (mod 256) and is new,
    /// while id 250 gives 0 and id 249 gives 255, both old.
    /// </summary>
    private const int NewWindow = 127;

    private Group _players = null!;

    protected override void Initialize() =>
        _players = CreateGroup().Require<ClientId>(true).Require<SampledPlayerInput>(true).Require<LastInputActionSampledId>(true)
            .Require<PlayerConnectionState>(true).EnsureNotEmpty();

    /// <summary>Whether <paramref name="id"/> follows <paramref name="last"/> within the window of new ids.</summary>
    public static bool IsNew(byte last, byte id) => (byte)(id - last) is >= 1 and <= NewWindow;

    protected override void Execute()
    {
        var players = _players.Entities;
        var n = players.Length;
        var clients = _players.GetComponents<ClientId>();
        var samples = _players.GetComponents<SampledPlayerInput>();
        var lastIds = _players.GetComponents<LastInputActionSampledId>();
        var connections = _players.GetComponents<PlayerConnectionState>();
        var sampled = _players.HasTags<InputSampledTag>();
        IRegistryProvider<EmojiBlueprint> emojiRegistry = LoopParameters.SatchelCatalog;
        var emojis = emojiRegistry.GetBlueprints();

        // The flag arrays must start out false, because the loop does nothing but set them. The
        // value arrays need no clearing: an entry has meaning only where its flag is true.
        var reroll = Arena.TakeClean<bool>(n);
        var lockSet = Arena.TakeClean<bool>(n);
        var locks = Arena.Take<InputShopLockRequest>(n);
        var buySet = Arena.TakeClean<bool>(n);
        var buys = Arena.Take<InputBagBuyCellRequest>(n);
        var sellSet = Arena.TakeClean<bool>(n);
        var sells = Arena.Take<InputEquipmentSellRequest>(n);
        var moveSet = Arena.TakeClean<bool>(n);
        var moves = Arena.Take<InputEquipmentMoveToRequest>(n);
        var mergeSet = Arena.TakeClean<bool>(n);
        var merges = Arena.Take<InputEquipmentMergeRequest>(n);
        var surrender = Arena.TakeClean<bool>(n);
        var emojiSet = Arena.TakeClean<bool>(n);
        var emojiRequests = Arena.Take<EmojiSpawnRequest>(n);

        for (var p = 0; p < n; p++)
        {
            // Without a fresh sample the player's last id stays as it is, so nothing is lost for
            // the next one.
            if (!sampled[p])
            {
                continue;
            }

            var sample = samples[p].Value;
            var bytes = sample.ActionsBytes;
            // The count comes with the sample, so it is held between 0 and the number of whole
            // records the buffer can contain; otherwise the Slice below could run past the end.
            var count = Math.Clamp(sample.ActionsCount, 0, InputAction.MaxPerSample);
            // A reference, so each accepted record at once becomes the base for the next one.
            ref var last = ref lastIds.GetItem(p);
            for (var a = 0; a < count; a++)
            {
                var action = MemoryMarshal.Read<InputAction>(bytes.Slice(a * InputAction.Size, InputAction.Size));
                // With last id 5 and records 5, 6, 7, 6 this skips 5, accepts 6 and 7, and skips
                // the second 6, which is now 255 ahead.
                if (!IsNew(last.Id, action.Id))
                {
                    continue;
                }

                // Every action of every player: detail for tracing, not a warning.
                LogDebug(string.Format(CultureInfo.InvariantCulture, "New action clientId={0}, Id={1}, Action={2}", clients[p].Value, action.Id, action.Action));
                // The id moves on before the action is looked at, so a record of an unhandled kind
                // or with a bad emoji index is used up too and does not come back with the next
                // sample.
                last.Id = action.Id;
                var payload = action.Payload;
                switch (action.Action)
                {
                    // Both moves share one slot per player, so a move to storage after a move to
                    // the bag replaces it, whichever items they name.
                    case SatchelInputAction.MoveToBag:
                    case SatchelInputAction.MoveToStorage:
                        moveSet[p] = true;
                        moves[p] = new InputEquipmentMoveToRequest
                        {
                            Source = payload.Source,
                            Rotation = payload.Rotation,
                            IsInBag = action.Action == SatchelInputAction.MoveToBag,
                            Position = payload.BagPosition,
                            WorldPosition = payload.WorldPosition,
                        };
                        break;
                    case SatchelInputAction.Reroll:
                        reroll[p] = true;
                        break;
                    // Lock and unlock also share a slot: lock followed by unlock in one sample
                    // leaves a single request, with the value false.
                    case SatchelInputAction.LockReroll:
                    case SatchelInputAction.UnlockReroll:
                        lockSet[p] = true;
                        locks[p] = new InputShopLockRequest(action.Action == SatchelInputAction.LockReroll);
                        break;
                    case SatchelInputAction.Sell:
                        sellSet[p] = true;
                        sells[p] = new InputEquipmentSellRequest(payload.Source);
                        break;
                    case SatchelInputAction.BuyCell:
                        buySet[p] = true;
                        buys[p] = new InputBagBuyCellRequest(payload.BagPosition);
                        break;
                    case SatchelInputAction.Merge:
                        mergeSet[p] = true;
                        merges[p] = new InputEquipmentMergeRequest { Source = payload.Source, Target = payload.Target, WorldPosition = payload.WorldPosition };
                        break;
                    case SatchelInputAction.Surrender:
                        surrender[p] = true;
                        // Surrender is recorded twice: here in the connection state, which stays
                        // with the player, and as a request tag after the loop.
                        connections.GetItem(p).IsSurrended = true;
                        break;
                    case SatchelInputAction.UseEmoji:
                        // The cast to uint checks both ends at once: −1 becomes 4294967295 and
                        // fails like an index that is too large. An earlier valid emoji of the
                        // same sample stays set in that case.
                        if ((uint)payload.BlueprintIndex < (uint)emojis.Count)
                        {
                            emojiSet[p] = true;
                            emojiRequests[p] = new EmojiSpawnRequest(emojis[payload.BlueprintIndex]);
                        }
                        else
                        {
                            LogWarning(string.Format(CultureInfo.InvariantCulture,
                                "Blueprint index {0} is out of range. Total values count: {1}", payload.BlueprintIndex, emojis.Count));
                        }

                        break;
                }
            }
        }

        // Hands back the ids advanced above. Were they lost, a sample that still holds the same
        // records would produce its requests again.
        _players.UpdateComponents(lastIds);
        _players.UpdateComponents(connections);
        // The arrays are indexed like players, so each mask entry decides for the player at the
        // same place.
        World.AddTags<InputShopRerollRequest>(players, reroll, sorted: true);
        World.AddComponents(players, locks, lockSet, sorted: true);
        World.AddComponents(players, buys, buySet, sorted: true);
        World.AddComponents(players, sells, sellSet, sorted: true);
        World.AddComponents(players, moves, moveSet, sorted: true);
        World.AddComponents(players, merges, mergeSet, sorted: true);
        World.AddTags<InputSurrenderRequest>(players, surrender, sorted: true);
        World.AddComponents(players, emojiRequests, emojiSet, sorted: true);
    }
}
