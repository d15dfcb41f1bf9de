using Vector2 = System.Numerics.Vector2;
using System.Runtime.InteropServices;
using Lattix.Network;
using Playhost;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle;

/// <summary>
/// The one collector of the local player's battle input. Every bag action gets the next version and waits in a
/// short queue, so two actions within one tick both reach the simulation; each sample carries the oldest waiting
/// one, or repeats the last sampled one while none waits. Button flags accumulate until the next sample.
/// Main thread only.
/// </summary>
public sealed class PlayerInput : DataAsset, ILocalInput
{
    /// <summary>Bag actions that may wait for their sample.</summary>
    public const int QueueCapacity = 8;

    private static readonly Trace Trace = Trace.ForType<PlayerInput>();

    private readonly SatchelInput[] _waiting = new SatchelInput[QueueCapacity];
    private InputSample _inputSample;
    private int _first;
    private int _count;
    private int _actionVersion;

    /// <summary>A counter of the asset's users, apart from the actions' versions.</summary>
    public int Version { get; set; }

    /// <summary>Bag actions not sampled yet.</summary>
    public int WaitingCount => _count;

    public void ShopReroll() => Push(SatchelInputAction.Reroll, default);

    public void LockShopReroll(bool locked) => Push(locked ? SatchelInputAction.LockReroll : SatchelInputAction.UnlockReroll, default);

    public void BagBuyCell(int x, int y) => Push(SatchelInputAction.BuyCell, new InputActionPayload { BagPosition = new BagPosition(x, y) });

    /// <summary>An invalid emoji sends index −1.</summary>
    public void UseEmoji(EmojiBlueprint emojiBlueprint) =>
        Push(SatchelInputAction.UseEmoji, new InputActionPayload { BlueprintIndex = checked((short)emojiBlueprint.ToIndex()) });

    public void EquipmentSell(NetworkEntity networkEntity) => Push(SatchelInputAction.Sell, new InputActionPayload { Source = networkEntity });

    public void EquipmentMerge(NetworkEntity source, NetworkEntity target, QuantizedVector2 worldPos) =>
        Push(SatchelInputAction.Merge, new InputActionPayload { Source = source, Target = target, WorldPosition = worldPos });

    /// <summary>The world position goes in steps of 0.01, each coordinate cut toward zero.</summary>
    public void EquipmentMoveTo(NetworkEntity networkEntity, bool isInBag, BagPosition bagPosition, byte viewRotation, Vector2 worldV2) =>
        Push(isInBag ? SatchelInputAction.MoveToBag : SatchelInputAction.MoveToStorage, new InputActionPayload
        {
            Source = networkEntity,
            BagPosition = bagPosition,
            Rotation = viewRotation,
            WorldPosition = new QuantizedVector2((int)(worldV2.X / 0.01f), (int)(worldV2.Y / 0.01f)),
        });

    public void Surrender() => Push(SatchelInputAction.Surrender, default);

    public void PressButton(ButtonTypes buttonTypes) => _inputSample.Buttons.PressedButtons |= (byte)buttonTypes;

    public void PlayAgain() => _inputSample.PlayAgainAccepted = true;

    public void SetReady() => _inputSample.PlayerReady = true;

    /// <summary>Whether Ready was pressed since the last sample.</summary>
    public bool IsReadyPressed => _inputSample.PlayerReady;

    /// <summary>Forgets a Ready pressed since the last sample, so the next sample does not carry it.</summary>
    public void DropReady() => _inputSample.PlayerReady = false;

    /// <summary>Gives the newest action a new version without changing it, so it counts as new again.</summary>
    public int NextVersion()
    {
        ref var current = ref GetCurrentInput();
        current.Version = ++_actionVersion;
        return current.Version;
    }

    /// <summary>The newest bag action: the newest waiting one, or else the one samples repeat.</summary>
    public ref SatchelInput GetCurrentInput() =>
        ref _count > 0 ? ref _waiting[(_first + _count - 1) % QueueCapacity] : ref _inputSample.SatchelInput;

    /// <summary>The sampled action (index 0) and after it every waiting one, oldest first.</summary>
    public int ActionCount => _count + 1;

    /// <summary>By <see cref="ActionCount"/>'s order: 0 is the action samples repeat, 1 the oldest waiting one.</summary>
    public ref SatchelInput GetAction(int index)
    {
        if ((uint)index > (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Only " + ActionCount + " actions are held.");
        }

        return ref index == 0 ? ref _inputSample.SatchelInput : ref _waiting[(_first + index - 1) % QueueCapacity];
    }

    /// <summary>Turns the newest action into None, keeping its version and payload.</summary>
    public void ResetCurrentInput() => GetCurrentInput().Action = SatchelInputAction.None;

    public void UpdateVersion() => Version++;

    public void Reset()
    {
        _inputSample = default;
        Array.Clear(_waiting);
        _first = 0;
        _count = 0;
        _actionVersion = 0;
    }

    public void Sample(ref InputSample sample)
    {
        if (_count > 0)
        {
            _inputSample.SatchelInput = _waiting[_first];
            _waiting[_first] = default;
            _first = (_first + 1) % QueueCapacity;
            _count--;
        }

        _inputSample.ActionsCount = 1;
        _inputSample.ActionsBytes.Clear();
        ref readonly var current = ref _inputSample.SatchelInput;
        var action = new InputAction
        {
            PublishTime = 0,
            Id = unchecked((byte)current.Version),
            Action = current.Action,
            Payload = new InputActionPayload
            {
                Source = current.Source,
                Target = current.Target,
                BagPosition = current.BagPosition,
                Rotation = current.Rotation,
                WorldPosition = current.WorldPosition,
                BlueprintIndex = current.BlueprintIndex,
            },
        };
        MemoryMarshal.Write(_inputSample.ActionsBytes, in action);
        sample = _inputSample;
        _inputSample.Buttons = default;
        _inputSample.PlayAgainAccepted = false;
        _inputSample.PlayerReady = false;
    }

    private void Push(SatchelInputAction action, InputActionPayload payload)
    {
        var input = new SatchelInput
        {
            Version = ++_actionVersion,
            Action = action,
            Source = payload.Source,
            Target = payload.Target,
            BagPosition = payload.BagPosition,
            Rotation = payload.Rotation,
            WorldPosition = payload.WorldPosition,
            BlueprintIndex = payload.BlueprintIndex,
        };

        if (_count == QueueCapacity)
        {
            // The newest waiting action gives way, so the queue never grows past its bound.
            Trace.Warning("Bag action queue is full: " + GetCurrentInput().Action + " replaced by " + action);
            GetCurrentInput() = input;
            return;
        }

        _waiting[(_first + _count) % QueueCapacity] = input;
        _count++;
    }
}
