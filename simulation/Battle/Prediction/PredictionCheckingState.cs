using QorFrame;
using QorFrame.Input;
using Vantor.Foundation;

namespace Vantor.Battle.Prediction;

/// <summary>The game state as the framework sees it, with every prediction check's outcome counted.</summary>
public sealed class PredictionCheckingState(CountingPredictionTracker tracker) : IGameState
{
    // The first tick simulated with the player taken over; 0 until then.
    private int _firstOwnTick;

    public GameState Inner { get; set; } = null!;

    /// <summary>Ticks simulated since the host last cleared it.</summary>
    public int Advances { get; set; }

    public int Tick
    {
        get => Inner.Tick;
        set => Inner.Tick = value;
    }

    public float PrevServerTime => Inner.PrevServerTime;

    public float ServerTime
    {
        get => Inner.ServerTime;
        set => Inner.ServerTime = value;
    }

    public void AdvanceOneTick(float tickLength, int updateNum)
    {
        Inner.AdvanceOneTick(tickLength, updateNum);
        Advances++;
        tracker.Tick = Inner.Tick;
        if (_firstOwnTick == 0 && Inner.ClientEntityAssigned)
        {
            _firstOwnTick = Inner.Tick;
        }
    }

    public void PostRestore(uint clientEntity, bool hasInput) => Inner.PostRestore(clientEntity, hasInput);

    public void ReadState(bool predicted, SnapshotBase from)
    {
        tracker.PredictionMissed(!predicted, _firstOwnTick > 0 && from.AppliedInputTick >= _firstOwnTick);

        Inner.ReadState(predicted, from);
    }

    public void WriteState(SnapshotBase to) => Inner.WriteState(to);

    public void Interpolate(float blend, float time, TimeData rtm) => Inner.Interpolate(blend, time, rtm);

    public void ShiftInterpolatedValues() => Inner.ShiftInterpolatedValues();

    public IPlayerInputQueue? GetLocalInputQueue() => Inner.GetLocalInputQueue();

    public uint OnClientConnect(Uri localUri, IPlayerInputQueue? localInput, ref string userId) =>
        Inner.OnClientConnect(localUri, localInput, ref userId);

    public void OnClientDisconnect(uint clientController) => Inner.OnClientDisconnect(clientController);

    public ILocalInputQueue? OnCollectInputs(TimeData rtm) => Inner.OnCollectInputs(rtm);
}
