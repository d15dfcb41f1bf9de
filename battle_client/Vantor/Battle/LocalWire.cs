using QorFrame;
using QorFrame.Input;
using QorFrame.Packer;
using QorFrame.Serialization;
using Vantor.Foundation;

namespace Vantor.Battle;

/// <summary>
/// What a battle on this device needs of the wire until the battle's protocol and snapshot factories exist: input
/// queues and empty snapshots for the histories; nothing is sent, so every body operation is refused.
/// </summary>
internal sealed class LocalWire : ISnapshotFactory, IMessageSerializer
{
    private const int InputHistory = 64;

    public int PackageCapacity => 0;

    public SnapshotBase MakeState() => new LocalSnapshot();

    public void MakeStateArray(SnapshotBase?[] arr, int count, int first)
    {
        ArgumentNullException.ThrowIfNull(arr);
        for (var i = first; i < first + count; i++)
        {
            arr[i] = new LocalSnapshot();
        }
    }

    public void ReleaseState(SnapshotBase item)
    {
    }

    public void ReleaseStateArray(SnapshotBase?[] arr, int count, int first)
    {
        ArgumentNullException.ThrowIfNull(arr);
        Array.Clear(arr, first, count);
    }

    public IPlayerInputQueue MakeInputQueue() => new PlayerInputQueue<InputSample>(InputHistory);

    public void ReleaseInputQueue(IPlayerInputQueue queue)
    {
    }

    public int ReadInput(IPlayerInputQueue toFill, BitUnpacker bitUnpacker) => throw NotNetworked();

    public void WriteInput(IPlayerInputQueue toSend, int serverAppliedTick, BitPacker bitPacker) => throw NotNetworked();

    public void ReadSnapshot(SnapshotBase toFill, int tick, BitUnpacker bitUnpacker) => throw NotNetworked();

    public void WriteSnapshot(SnapshotBase toSend, BitPacker bitPacker, uint clientId) => throw NotNetworked();

    public void ReadSnapshotDelta(SnapshotBase baseState, SnapshotBase toFill, int tick, BitUnpacker bitUnpacker) => throw NotNetworked();

    public void WriteSnapshotDelta(SnapshotBase baseState, SnapshotBase lastState, BitPacker bitPacker, uint clientId) => throw NotNetworked();

    public void GetDataTable(int mode, out byte[] descriptor) => descriptor = [];

    private static NotSupportedException NotNetworked() => new("A battle on this device sends no network bodies");

    private sealed class LocalSnapshot : SnapshotBase;
}

/// <summary>
/// The game state as the game instance drives a battle on this device: everything goes to the state, except that
/// its world is not exported into the local history, which nobody reads without peers.
/// </summary>
internal sealed class UnexportedGameState(GameState state) : IGameState
{
    private readonly GameState _state = state;

    public int Tick { get => _state.Tick; set => _state.Tick = value; }

    public float PrevServerTime => _state.PrevServerTime;

    public float ServerTime { get => _state.ServerTime; set => _state.ServerTime = value; }

    public void AdvanceOneTick(float tickLength, int updateNum) => _state.AdvanceOneTick(tickLength, updateNum);

    public void PostRestore(uint clientEntity, bool hasInput) => _state.PostRestore(clientEntity, hasInput);

    public void ReadState(bool predicted, SnapshotBase from) => _state.ReadState(predicted, from);

    public void WriteState(SnapshotBase to)
    {
        ArgumentNullException.ThrowIfNull(to);
        to.ServerTime = _state.ServerTime;
    }

    public void Interpolate(float blend, float time, TimeData rtm) => _state.Interpolate(blend, time, rtm);

    public void ShiftInterpolatedValues() => _state.ShiftInterpolatedValues();

    public IPlayerInputQueue? GetLocalInputQueue() => _state.GetLocalInputQueue();

    public uint OnClientConnect(Uri localUri, IPlayerInputQueue? localInput, ref string userId) => _state.OnClientConnect(localUri, localInput, ref userId);

    public void OnClientDisconnect(uint clientController) => _state.OnClientDisconnect(clientController);

    public ILocalInputQueue? OnCollectInputs(TimeData rtm) => _state.OnCollectInputs(rtm);
}
