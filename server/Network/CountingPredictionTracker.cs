using Lattix.Network;

namespace Vantor.Server.Network;

/// <summary>
/// Counts what the prediction check reports: every contradicted value, every size mismatch and, fed by the
/// client host, every check's outcome.
/// </summary>
public sealed class CountingPredictionTracker : IPredictionTracker
{
    private readonly List<string> _failures = [];

    public int PredictionFailures { get; private set; }

    public int SizeMismatches { get; private set; }

    /// <summary>Prediction checks whose snapshot confirmed the prediction.</summary>
    public int Confirmed { get; private set; }

    /// <summary>Prediction checks whose snapshot missed, after the client had its own player.</summary>
    public int Missed { get; private set; }

    /// <summary>The first contradicted values, as "type predicted/received".</summary>
    public IReadOnlyList<string> Failures => _failures;

    public void TrackPredictionFailure<TData>(TData predictedValue, TData receivedValue)
    {
        PredictionFailures++;
        Note(typeof(TData).Name + " " + predictedValue + "/" + receivedValue);
    }

    public void TrackSize<TData>(int predictedSize, int receivedSize)
    {
        SizeMismatches++;
        Note("size " + typeof(TData).Name + " " + predictedSize + "/" + receivedSize);
    }

    /// <summary>One prediction check's outcome: <paramref name="missed"/> when the snapshot contradicted the prediction.</summary>
    public void PredictionMissed(bool missed)
    {
        if (missed)
        {
            Missed++;
        }
        else
        {
            Confirmed++;
        }
    }

    private void Note(string text)
    {
        if (_failures.Count < 32)
        {
            _failures.Add(text);
        }
    }
}
