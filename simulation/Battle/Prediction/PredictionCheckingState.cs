using Lattix;
using QorFrame;
using QorFrame.Input;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Prediction;

/// <summary>
/// The game state as the framework sees it, with every prediction check's outcome counted. The phase each tick was
/// predicted in is kept, so a check whose snapshot ended a fight the prediction was still in is told apart. Each
/// snapshot is checked once, in the order of their ticks.
/// </summary>
public sealed class PredictionCheckingState(CountingPredictionTracker tracker) : IGameState
{
    // More ticks than the client ever runs ahead of the server.
    private const int PhaseHistory = 256;

    private readonly int[] _phaseTicks = new int[PhaseHistory];
    private readonly int[] _phases = new int[PhaseHistory];

    // The first tick simulated with the player taken over; 0 until then.
    private int _firstOwnTick;

    // The newest snapshot checked. The client restores from the first snapshot after its clock every frame, so a
    // snapshot no newer one has followed yet is read again, and a clock set back reads an older one: neither is a
    // new check, and the tick it was checked at still holds the old prediction and phase.
    private int _checkedTick = -1;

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

        var slot = Inner.Tick & (PhaseHistory - 1);
        _phaseTicks[slot] = Inner.Tick;
        _phases[slot] = Phase();
    }

    public void PostRestore(uint clientEntity, bool hasInput) => Inner.PostRestore(clientEntity, hasInput);

    public void ReadState(bool predicted, SnapshotBase from)
    {
        ArgumentNullException.ThrowIfNull(from);
        var applied = from.AppliedInputTick;
        var slot = applied & (PhaseHistory - 1);
        var predictedPhase = _phaseTicks[slot] == applied ? _phases[slot] : -1;
        Inner.ReadState(predicted, from);
        if (from.Tick <= _checkedTick)
        {
            tracker.CheckedAgain();
            return;
        }

        _checkedTick = from.Tick;
        var own = _firstOwnTick > 0 && applied >= _firstOwnTick;
        if (!predicted && RoundPrediction.IsFight(predictedPhase) && Phase() > predictedPhase)
        {
            tracker.FightEnded(own);
        }
        else
        {
            tracker.PredictionMissed(!predicted, own);
        }
    }

    private int Phase()
    {
        var world = Inner.World;
        var battle = Inner.BattleEntity;
        return RoundPrediction.Phase(
            world.GetComponentOrDefault<CurrentRound>(battle).Value,
            world.HasComponent<RoundPackingTimer>(battle),
            world.HasComponent<RoundBetweenRounds>(battle),
            world.HasComponent<BattleFinished>(battle));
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
