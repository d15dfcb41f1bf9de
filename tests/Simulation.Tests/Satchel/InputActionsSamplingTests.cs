/*
 * Checks how a player's sampled input becomes request components on the player entity. Build sets
 * up the system with the last action id already seen, Sample writes packed actions into the input
 * buffer and sets the tag that marks a fresh sample, and a tick turns each action with a new id
 * into its request. The last seen id then moves forward, so an action that is sent again has no
 * second effect. The final test covers a separate system that releases delayed move requests.
 */
using System.Runtime.InteropServices;
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.Satchel.Emoji;

namespace Simulation.Tests.Satchel;

public class InputActionsSamplingTests
{
    /// <summary>
    /// Two emojis, so 0 and 1 are the valid indexes and 2 is the first one out of range.
    /// </summary>
    private static readonly DefinitionCatalog Catalog = CatalogJsonReader.Read("""{"Emojis": [{"Id": "wave"}, {"Id": "laugh"}]}""");

    /// <summary>
    /// The caller owns the returned rig and has to dispose it, hence the using on a discarded name
    /// in the tests.
    /// </summary>
    private static (SystemRig Rig, Entity Player) Build(byte lastId)
    {
        var rig = new SystemRig(Catalog, new ExecutionFlags { HasAuthority = true });
        rig.Add(new InputActionsSamplingSystem());
        var player = rig.Create(1)[0];
        rig.World.AddComponent(player, new ClientId(1));
        rig.World.AddComponent(player, new LastInputActionSampledId { Id = lastId });
        rig.World.AddComponent(player, new PlayerConnectionState { IsConnected = true });
        return (rig, player);
    }

    /// <summary>
    /// The count is passed apart from the actions so that a test can claim more or fewer than were
    /// written. Slots that are not written stay zero.
    /// </summary>
    private static void Sample(SystemRig rig, Entity player, int count, params InputAction[] actions)
    {
        var sample = default(InputSample);
        sample.ActionsCount = count;
        // The bytes belong to the local sample, so they must be filled before the sample is stored
        // in the component below.
        var bytes = sample.ActionsBytes;
        for (var i = 0; i < actions.Length; i++)
        {
            MemoryMarshal.Write(bytes.Slice(i * InputAction.Size, InputAction.Size), in actions[i]);
        }

        rig.World.AddComponent(player, new SampledPlayerInput { Value = sample });
        rig.World.AddTag<InputSampledTag>(player);
    }

    private static InputAction Action(byte id, SatchelInputAction code, ushort source = 0, int x = 0, int y = 0, byte rotation = 0, short emoji = 0) =>
        new()
        {
            Id = id,
            Action = code,
            Payload = new InputActionPayload
            {
                Source = new NetworkEntity(source),
                BagPosition = new BagPosition(x, y),
                Rotation = rotation,
                BlueprintIndex = emoji,
            },
        };

    /// <summary>
    /// Ids are bytes that wrap, so the distance is taken modulo 256 and must lie between 1 and 127.
    /// From 255 to 0 it is 1. From 200 to 71 it is 127, still new; from 200 to 72 it is 128, which
    /// counts as old, as does 254 from 5 to 3.
    /// </summary>
    [Theory]
    [InlineData(5, 3, false)]
    [InlineData(5, 5, false)]
    [InlineData(5, 6, true)]
    [InlineData(255, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(200, 71, true)]
    [InlineData(200, 72, false)]
    public void An_action_is_new_when_its_id_is_up_to_127_ahead(byte last, byte id, bool isNew)
    {
        Assert.Equal(isNew, InputActionsSamplingSystem.IsNew(last, id));
        var (rig, player) = Build(last);
        using var _ = rig;
        Sample(rig, player, 1, Action(id, SatchelInputAction.Reroll));
        rig.Tick();

        Assert.Equal(isNew, rig.HasTag<InputShopRerollRequest>(player));
        Assert.Equal(isNew ? id : last, rig.Get<LastInputActionSampledId>(player).Id);
        // A new action writes one log line, and an old one is skipped without any.
        Assert.Equal(isNew ? 1 : 0, rig.Logs.Lines.Count);
    }

    [Fact]
    public void A_move_to_storage_copies_its_payload_and_a_later_move_in_the_sample_wins()
    {
        var (rig, player) = Build(0);
        using var _ = rig;
        Sample(rig, player, 4,
            Action(1, SatchelInputAction.MoveToBag, source: 7, x: 1, y: 2, rotation: 3),
            Action(2, SatchelInputAction.MoveToBag, source: 8, x: 2, y: 2),
            Action(3, SatchelInputAction.Sell, source: 9),
            Action(4, SatchelInputAction.MoveToStorage, source: 10, x: 4, y: 5, rotation: 2));
        rig.Tick();

        var move = rig.Get<InputEquipmentMoveToRequest>(player);
        // All three moves share one request component, so the last one replaces the others
        // completely, including the target: IsInBag is false because it goes to storage. The sale
        // has a component of its own and survives between them.
        Assert.Equal((10, false, new BagPosition(4, 5), 2), (move.Source.Id, move.IsInBag, move.Position, move.Rotation));
        Assert.Equal(9, rig.Get<InputEquipmentSellRequest>(player).NetworkEntity.Id);
        Assert.Equal(4, rig.Get<LastInputActionSampledId>(player).Id);
        Assert.Equal("info [InputActionsSamplingSystem] New action clientId=1, Id=1, Action=MoveToBag", rig.Logs.Lines[0]);
    }

    /// <summary>
    /// A count of zero or less reads nothing. A count of 1000 is limited to the buffer, and a
    /// zeroed slot after the fourth action has id 0, which is 252 ahead of 4 and therefore old, so
    /// the last id stays at 4.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1000, 4)]
    public void The_action_count_is_read_within_the_buffer(int count, byte lastAfter)
    {
        var (rig, player) = Build(0);
        using var _ = rig;
        // Code 77 matches no action used here, yet its id is still recorded as seen.
        Sample(rig, player, count, Action(1, SatchelInputAction.None), Action(2, SatchelInputAction.None), Action(3, SatchelInputAction.None), Action(4, (SatchelInputAction)77));
        rig.Tick();
        Assert.Equal(lastAfter, rig.Get<LastInputActionSampledId>(player).Id);
    }

    [Fact]
    public void Surrender_shows_at_once_and_an_unknown_emoji_is_dropped_but_seen()
    {
        var (rig, player) = Build(0);
        using var _ = rig;
        // The second emoji has index 2 and is dropped with a warning. The request from the first
        // emoji stays, and the last id still reaches 3.
        Sample(rig, player, 3, Action(1, SatchelInputAction.UseEmoji, emoji: 1), Action(2, SatchelInputAction.Surrender), Action(3, SatchelInputAction.UseEmoji, emoji: 2));
        rig.Tick();

        // The connection state changes in the same tick, next to the request tag.
        Assert.True(rig.Get<PlayerConnectionState>(player).IsSurrended);
        Assert.True(rig.HasTag<InputSurrenderRequest>(player));
        Assert.Equal(1, rig.Get<EmojiSpawnRequest>(player).Blueprint.ToIndex());
        Assert.Equal(3, rig.Get<LastInputActionSampledId>(player).Id);
        Assert.Contains("warning [InputActionsSamplingSystem] Blueprint index 2 is out of range. Total values count: 2", rig.Logs.Lines);
    }

    [Fact]
    public void A_player_without_a_new_sample_is_left_alone()
    {
        var (rig, player) = Build(0);
        using var _ = rig;
        Sample(rig, player, 1, Action(1, SatchelInputAction.Reroll));
        // The sample itself remains on the player, so this shows that the tag alone decides
        // whether it is read.
        rig.World.RemoveTag<InputSampledTag>(player);
        rig.Tick();
        Assert.False(rig.HasTag<InputShopRerollRequest>(player));
        Assert.Equal(0, rig.Get<LastInputActionSampledId>(player).Id);
    }

    [Fact]
    public void A_delayed_move_becomes_a_move_request_once()
    {
        using var rig = new SystemRig(Catalog);
        rig.Add(new DelayedInputEquipmentMoveToRequestSystem());
        var item = rig.Create(1)[0];
        var request = new InputEquipmentMoveToRequest { IsInBag = true, Position = new BagPosition(2, 3), Rotation = 1 };
        rig.World.AddComponent(item, new DelayedInputEquipmentMoveToRequest(request));
        rig.Tick();

        Assert.Equal(request.Position, rig.Get<InputEquipmentMoveToRequest>(item).Position);
        Assert.False(rig.Has<DelayedInputEquipmentMoveToRequest>(item));
        // Clears the released request, so that the second tick would visibly create it again if
        // the delayed one were still there.
        rig.World.DropTable<InputEquipmentMoveToRequest>();
        rig.Tick();
        Assert.False(rig.Has<InputEquipmentMoveToRequest>(item));
    }
}
