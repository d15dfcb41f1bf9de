/*
 * Drives PlayerInput the way a battle client would: tests call its action methods, then take
 * samples and check what each InputSample carries. Bag actions wait in order, one leaves per
 * sample, and the last one repeats once none are waiting. Its byte id lets a repeat be told from a
 * new action. Buttons and the ready and play-again flags appear in a single sample instead.
 * Sampling therefore changes state, so the number and order of Sample calls matter in each test.
 */
using Vector2 = System.Numerics.Vector2;
using System.Runtime.InteropServices;
using global::Lattix.Network;
using global::Vantor.Battle;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Satchel;
using Playhost;

namespace BattleClient.Tests.Vantor.Battle;

public sealed class PlayerInputTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the PlayerInput below is
    /// created; keep it declared first.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// xUnit builds a new test class instance per test case, so ids start over and the first action
    /// in each test gets id 1.
    /// </summary>
    private readonly PlayerInput _input = DataAsset.CreateInstance<PlayerInput>();

    [Fact]
    public void Two_bag_actions_between_samples_reach_two_samples_in_order_then_the_last_repeats()
    {
        _input.ShopReroll();
        var first = Sample();
        // No sample is taken between these two calls, so both actions have to wait; a single slot
        // would lose the sell.
        _input.EquipmentSell(new NetworkEntity(5));
        _input.BagBuyCell(2, 3);

        var second = Sample();
        var third = Sample();
        var repeated = Sample();

        Assert.Equal((SatchelInputAction.Reroll, (byte)1), (first.Action, first.Id));
        Assert.Equal((SatchelInputAction.Sell, (byte)2, (ushort)5), (second.Action, second.Id, second.Payload.Source.Id));
        Assert.Equal((SatchelInputAction.BuyCell, (byte)3, 2, 3), (third.Action, third.Id, third.Payload.BagPosition.X, third.Payload.BagPosition.Y));
        Assert.Equal((SatchelInputAction.BuyCell, (byte)3), (repeated.Action, repeated.Id));
    }

    [Fact]
    public void Action_ids_wrap_to_the_same_byte_after_256_actions()
    {
        var ids = new List<byte>();
        for (var i = 0; i < 300; i++)
        {
            // Sampling right after each action keeps the queue from filling, so ids[i] is (i + 1)
            // modulo 256.
            _input.ShopReroll();
            ids.Add(Sample().Id);
        }

        // Index 10 holds id 11, and index 266 holds 267 - 256 = 11. Zero is part of the cycle: the
        // 256th action gets id 0 and the next gets 1.
        Assert.Equal(ids[10], ids[266]);
        Assert.Equal((byte)0, ids[255]);
        Assert.Equal((byte)1, ids[256]);
    }

    [Fact]
    public void Buttons_ready_and_play_again_reach_one_sample_while_the_bag_action_repeats()
    {
        _input.Surrender();
        _input.PressButton(ButtonTypes.Heal);
        _input.PressButton(ButtonTypes.Taunt);
        _input.SetReady();
        _input.PlayAgain();

        var pressed = SampleWhole();
        var next = SampleWhole();

        Assert.Equal((byte)(ButtonTypes.Heal | ButtonTypes.Taunt), pressed.Buttons.PressedButtons);
        Assert.True(pressed.PlayerReady && pressed.PlayAgainAccepted);
        // Buttons and flags are gone from the second sample, while the surrender is still sent
        // under id 1, which marks it as the same action.
        Assert.Equal((byte)0, next.Buttons.PressedButtons);
        Assert.False(next.PlayerReady || next.PlayAgainAccepted);
        Assert.Equal(1, next.ActionsCount);
        Assert.Equal((SatchelInputAction.Surrender, (byte)1), (Action(next).Action, Action(next).Id));
    }

    /// <summary>
    /// The rows separate truncation from other roundings: 1.239 gives 123.9 and must become 123,
    /// not 124, and -0.019 gives -1.9 and must become -1, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(1.239f, -0.5f, 123, -50)]
    [InlineData(0.019f, -0.019f, 1, -1)]
    [InlineData(-3.0f, 2.999f, -300, 299)]
    public void A_move_sends_the_world_position_in_hundredths_cut_toward_zero(float x, float y, int qx, int qy)
    {
        _input.EquipmentMoveTo(new NetworkEntity(9), true, new BagPosition(1, 2), 3, new Vector2(x, y));

        var action = Sample();

        Assert.Equal(SatchelInputAction.MoveToBag, action.Action);
        Assert.Equal((9, 1, 2, (byte)3), (action.Payload.Source.Id, action.Payload.BagPosition.X, action.Payload.BagPosition.Y, action.Payload.Rotation));
        Assert.Equal(Raw(new QuantizedVector2(qx, qy)), Raw(action.Payload.WorldPosition));
    }

    /// <summary>
    /// The last column is the expected BlueprintIndex: the invalid emoji is sent as -1, and
    /// operations without an emoji leave it at 0.
    /// </summary>
    public static TheoryData<string, SatchelInputAction, short> Operations => new()
    {
        { "reroll", SatchelInputAction.Reroll, 0 },
        { "lock", SatchelInputAction.LockReroll, 0 },
        { "unlock", SatchelInputAction.UnlockReroll, 0 },
        { "emoji none", SatchelInputAction.UseEmoji, -1 },
        { "emoji 2", SatchelInputAction.UseEmoji, 2 },
        { "to storage", SatchelInputAction.MoveToStorage, 0 },
        { "merge", SatchelInputAction.Merge, 0 },
        { "surrender", SatchelInputAction.Surrender, 0 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_replaces_the_whole_action_and_clears_the_other_payload_fields(string operation, SatchelInputAction expected, short blueprintIndex)
    {
        // Fills source, bag position, rotation and world position with non-zero values, so
        // anything carried over into the next action shows up. Sampling it here empties the queue,
        // so the next sample returns the operation under test.
        _input.EquipmentMoveTo(new NetworkEntity(7), true, new BagPosition(4, 4), 2, new Vector2(1, 1));
        Sample();
        switch (operation)
        {
            case "reroll": _input.ShopReroll(); break;
            case "lock": _input.LockShopReroll(true); break;
            case "unlock": _input.LockShopReroll(false); break;
            case "emoji none": _input.UseEmoji(EmojiBlueprint.Invalid); break;
            case "emoji 2": _input.UseEmoji(default(EmojiBlueprint).FromIndex(2)); break;
            case "to storage": _input.EquipmentMoveTo(new NetworkEntity(7), false, default, 0, Vector2.Zero); break;
            case "merge": _input.EquipmentMerge(new NetworkEntity(7), new NetworkEntity(8), new QuantizedVector2(0, 0)); break;
            case "surrender": _input.Surrender(); break;
        }

        var action = Sample();

        Assert.Equal(expected, action.Action);
        Assert.Equal(blueprintIndex, action.Payload.BlueprintIndex);
        Assert.Equal((0, 0, (byte)0), (action.Payload.BagPosition.X, action.Payload.BagPosition.Y, action.Payload.Rotation));
        // Only the storage move and the merge name a source, and only the merge names a target;
        // elsewhere 0 proves that entity 7 was not carried over.
        Assert.Equal(operation is "to storage" or "merge" ? 7 : 0, action.Payload.Source.Id);
        Assert.Equal(operation == "merge" ? 8 : 0, action.Payload.Target.Id);
    }

    [Fact]
    public void A_ninth_waiting_action_replaces_the_newest_waiting_one()
    {
        for (var i = 1; i <= 9; i++)
        {
            _input.BagBuyCell(i, 0);
        }

        // Eight actions can wait, so the ninth overwrites the eighth: cells 1 to 7 come out, then
        // 9. The ninth sample finds nothing waiting and repeats 9.
        var cells = Enumerable.Range(0, 9).Select(_ => Sample().Payload.BagPosition.X).ToArray();

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 9, 9], cells);
        Assert.Equal(0, _input.WaitingCount);
    }

    [Fact]
    public void Resetting_the_current_input_repeats_none_under_the_old_id()
    {
        _input.ShopReroll();
        _input.ShopReroll();
        var first = Sample();
        var version = _input.GetCurrentInput().Version;
        // The second reroll is still waiting under id 2. The reset turns it into None but keeps
        // its id, so the next sample shows None with id 2.
        _input.ResetCurrentInput();

        var waiting = Sample();
        // This reset comes after the action has been sampled, covering the repeated action as well
        // as the waiting one.
        _input.ResetCurrentInput();
        var repeated = Sample();

        Assert.Equal((byte)1, first.Id);
        Assert.Equal(version, _input.GetCurrentInput().Version);
        Assert.Equal((SatchelInputAction.None, (byte)2), (waiting.Action, waiting.Id));
        Assert.Equal((SatchelInputAction.None, (byte)2), (repeated.Action, repeated.Id));
    }

    [Fact]
    public void Next_version_gives_the_repeated_action_a_new_id_and_reset_zeroes_everything()
    {
        _input.ShopReroll();
        Sample();
        // Raises the id without queueing an action, so the same reroll goes out again under id 2
        // and counts as new.
        var version = _input.NextVersion();
        var again = Sample();
        _input.UpdateVersion();
        _input.BagBuyCell(1, 1);
        // A buy is still waiting here, so the reset has to drop the queue as well as the current
        // action.
        _input.Reset();

        var zero = SampleWhole();

        Assert.Equal(2, version);
        Assert.Equal((SatchelInputAction.Reroll, (byte)2), (again.Action, again.Id));
        // Version reads 1 after the reset, although the sampled action carries id 0.
        Assert.Equal(1, _input.Version);
        Assert.Equal((SatchelInputAction.None, (byte)0), (Action(zero).Action, Action(zero).Id));
        Assert.Equal(0, _input.WaitingCount);
    }

    private InputAction Sample() => Action(SampleWhole());

    private InputSample SampleWhole()
    {
        // Starts from a zeroed sample, so any non-zero byte found after the first action was
        // written by the sampler. Every test that samples checks this through here.
        var sample = default(InputSample);
        _input.Sample(ref sample);
        Assert.Equal(1, sample.ActionsCount);
        Assert.All(sample.ActionsBytes[InputAction.Size..].ToArray(), b => Assert.Equal(0, b));
        return sample;
    }

    private static InputAction Action(InputSample sample) => MemoryMarshal.Read<InputAction>(sample.ActionsBytes);

    /// <summary>
    /// Reads the vector's first four bytes as one int, so packed values are compared bit for bit;
    /// Read throws if the struct is smaller than that.
    /// </summary>
    private static int Raw(QuantizedVector2 vector) => MemoryMarshal.Read<int>(MemoryMarshal.AsBytes(new ReadOnlySpan<QuantizedVector2>(in vector)));
}
