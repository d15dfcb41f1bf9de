/*
 * Tests a tracker that collects the reports of a prediction check and settles them once the
 * check's outcome is known. Reports come in first through the Track methods; one closing call,
 * PredictionMissed, FightEnded or CheckedAgain, then decides which counter moves and whether the
 * reports are kept and forwarded. The tests make that closing call after the reports and compare
 * the counters, the kept failures and what a recording tracker received.
 */
using Lattix.Network;
using Vantor.Battle.Prediction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Battle.Prediction;

/// <summary>How a check's reports are counted, by the check's outcome, and which go on to the forward tracker.</summary>
public sealed class CountingPredictionTrackerTests
{
    /// <summary>
    /// Each value stands for one closing call with its arguments; the switch in the test maps them.
    /// </summary>
    public enum Outcome
    {
        OwnMiss,
        OwnConfirmed,
        StartupMiss,
        OwnFightEnd,
        StartupFightEnd,
        CheckedAgain,
    }

    /// <summary>
    /// Only checks of an own prediction keep their reports, and they do so even when confirmed. A
    /// start-up miss counts its two reports as start-up reports and keeps neither, and a fight end
    /// or a repeated check drops them.
    /// </summary>
    [Theory]
    // outcome, missed, confirmed, fight ends, start-up reports, failures kept and forwarded
    [InlineData(Outcome.OwnMiss, 1, 0, 0, 0, 2)]
    [InlineData(Outcome.OwnConfirmed, 0, 1, 0, 0, 2)]
    [InlineData(Outcome.StartupMiss, 0, 0, 0, 2, 0)]
    [InlineData(Outcome.OwnFightEnd, 0, 0, 1, 0, 0)]
    [InlineData(Outcome.StartupFightEnd, 0, 0, 0, 0, 0)]
    [InlineData(Outcome.CheckedAgain, 0, 0, 0, 0, 0)]
    public void A_checks_reports_are_counted_by_its_outcome(Outcome outcome, int missed, int confirmed, int fightEnds, int startup, int kept)
    {
        var forward = new RecordingTracker();
        var tracker = new CountingPredictionTracker { Forward = forward, Tick = 40 };
        // Two reports of different kinds, a value and a size, come before the outcome, so Reports
        // is 2 in every row whatever happens to them afterwards.
        tracker.TrackPredictionFailure(new PlayerGold(10), new PlayerGold(8));
        tracker.TrackSize<PlayerSpawnCounter>(3, 4);

        switch (outcome)
        {
            case Outcome.OwnMiss:
                tracker.PredictionMissed(missed: true, ownPrediction: true);
                break;
            case Outcome.OwnConfirmed:
                tracker.PredictionMissed(missed: false, ownPrediction: true);
                break;
            case Outcome.StartupMiss:
                tracker.PredictionMissed(missed: true, ownPrediction: false);
                break;
            case Outcome.OwnFightEnd:
                tracker.FightEnded(ownPrediction: true);
                break;
            case Outcome.StartupFightEnd:
                tracker.FightEnded(ownPrediction: false);
                break;
            case Outcome.CheckedAgain:
                tracker.CheckedAgain();
                break;
        }

        Assert.Equal((missed, confirmed, fightEnds, startup, 2), (tracker.Missed, tracker.Confirmed, tracker.FightEnds, tracker.StartupReports, tracker.Reports));
        Assert.Equal(kept, tracker.Failures.Count);
        Assert.Equal(kept, forward.Calls.Count);
        if (kept > 0)
        {
            // The tracker puts its Tick in front of the failures it keeps, while the forward
            // tracker gets the bare values, so only the first list mentions tick 40.
            Assert.Equal(["tick 40 PlayerGold [PlayerGold 10]/[PlayerGold 8]", "tick 40 size PlayerSpawnCounter 3/4"], tracker.Failures);
            Assert.Equal(["PlayerGold [PlayerGold 10]/[PlayerGold 8]", "size PlayerSpawnCounter 3/4"], forward.Calls);
        }

        // The next check starts empty whatever this one was.
        tracker.PredictionMissed(missed: false, ownPrediction: true);
        // This confirmed check made no reports. Had the earlier ones still been pending, the row
        // for a repeated check would now keep 2 instead of 0.
        Assert.Equal(kept, tracker.Failures.Count);
    }

    [Fact]
    public void Without_a_forward_tracker_nothing_is_kept_for_one()
    {
        var tracker = new CountingPredictionTracker();
        tracker.TrackPredictionFailure(new PlayerGold(1), new PlayerGold(2));
        tracker.PredictionMissed(missed: true, ownPrediction: true);
        // The forward tracker is attached only after the first check was settled, so the next
        // outcome must not replay the old report to it. The failure itself stays in the tracker's
        // own list.
        tracker.Forward = new RecordingTracker();
        tracker.PredictionMissed(missed: false, ownPrediction: true);
        Assert.Empty(((RecordingTracker)tracker.Forward).Calls);
        Assert.Single(tracker.Failures);
    }

    /// <summary>
    /// Writes each call down as text with the name of its type argument, so one list comparison
    /// covers type, values and order.
    /// </summary>
    private sealed class RecordingTracker : IPredictionTracker
    {
        public List<string> Calls { get; } = [];

        public void TrackPredictionFailure<TData>(TData predictedValue, TData receivedValue) =>
            Calls.Add(typeof(TData).Name + " " + predictedValue + "/" + receivedValue);

        public void TrackSize<TData>(int predictedSize, int receivedSize) =>
            Calls.Add("size " + typeof(TData).Name + " " + predictedSize + "/" + receivedSize);
    }
}
