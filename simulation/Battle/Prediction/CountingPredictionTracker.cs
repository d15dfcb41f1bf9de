using Lattix.Network;

namespace Vantor.Battle.Prediction;

/// <summary>
/// Counts what the prediction check reports: every contradicted value, every size mismatch and, fed by the
/// client host, every check's outcome. A check of a prediction made before the client had taken over its own
/// player had nothing to go on; its reports are counted apart as start-up reports. So is a fight's end: only the
/// server simulates the fight, so the client takes its end and the round's settlement from the snapshot, by a
/// rewind that contradicts nothing the client's rules foresee.
/// </summary>
public sealed class CountingPredictionTracker : IPredictionTracker
{
    private readonly List<string> _failures = [];
    private readonly List<string> _pending = [];
    private readonly List<Action<IPredictionTracker>> _pendingForwards = [];

    /// <summary>Told the reports of the checks counted as misses, once each check is told; none when unset.</summary>
    public IPredictionTracker? Forward { get; set; }

    /// <summary>Every report, start-up ones included.</summary>
    public int Reports { get; private set; }

    /// <summary>Reports of checks of predictions made before the client had its own player.</summary>
    public int StartupReports { get; private set; }

    /// <summary>Prediction checks whose snapshot confirmed the prediction.</summary>
    public int Confirmed { get; private set; }

    /// <summary>Prediction checks whose snapshot missed, after the client had its own player.</summary>
    public int Missed { get; private set; }

    /// <summary>Prediction checks whose snapshot ended a fight the prediction was still in.</summary>
    public int FightEnds { get; private set; }

    /// <summary>The counted reports, as "tick T Type predicted/received" or "tick T size Type predicted/received".</summary>
    public IReadOnlyList<string> Failures => _failures;

    /// <summary>Tick of the client's latest simulated tick, for the notes.</summary>
    public int Tick { get; set; }

    public void TrackPredictionFailure<TData>(TData predictedValue, TData receivedValue)
    {
        Reports++;
        _pending.Add("tick " + Tick + " " + typeof(TData).Name + " " + predictedValue + "/" + receivedValue);
        if (Forward is not null)
        {
            _pendingForwards.Add(t => t.TrackPredictionFailure(predictedValue, receivedValue));
        }
    }

    public void TrackSize<TData>(int predictedSize, int receivedSize)
    {
        Reports++;
        _pending.Add("tick " + Tick + " size " + typeof(TData).Name + " " + predictedSize + "/" + receivedSize);
        if (Forward is not null)
        {
            _pendingForwards.Add(t => t.TrackSize<TData>(predictedSize, receivedSize));
        }
    }

    /// <summary>
    /// One prediction check's outcome, told after the check: <paramref name="missed"/> when the snapshot
    /// contradicted the prediction; <paramref name="ownPrediction"/> when the prediction was made with the player.
    /// </summary>
    public void PredictionMissed(bool missed, bool ownPrediction)
    {
        if (ownPrediction)
        {
            if (missed)
            {
                Missed++;
            }
            else
            {
                Confirmed++;
            }

            _failures.AddRange(_pending);
            if (Forward is { } forward)
            {
                foreach (var report in _pendingForwards)
                {
                    report(forward);
                }
            }
        }
        else
        {
            StartupReports += _pending.Count;
        }

        Clear();
    }

    /// <summary>One prediction check whose snapshot ended the fight the prediction was still in; its reports go.</summary>
    public void FightEnded(bool ownPrediction)
    {
        FightEnds += ownPrediction ? 1 : 0;
        Clear();
    }

    /// <summary>A snapshot read again after it, or a newer one, was checked: nothing is counted and its reports go.</summary>
    public void CheckedAgain() => Clear();

    private void Clear()
    {
        _pending.Clear();
        _pendingForwards.Clear();
    }
}
