/*
 * Records a timestamp for each named step of a unit of work and renders them as one line of text.
 * Begin sets the zero point that later offsets are measured from, so it comes before the other
 * steps. Each step method only appends its own name and the current timestamp to one shared list,
 * in call order. ToString turns that list into offsets and adds the total.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Veltrix.Infrastructure;

namespace Vantor.Gateway.Execution;

/// <summary>
/// Times each step of one unit of work from <see cref="Begin"/> on; its text names the operation and lists the steps
/// with the milliseconds at which each began, then the total.
/// </summary>
public sealed class PeerUnitOfWorkLifecycle(string operationDescription) : IUnitOfWorkLifecycle
{
    private readonly List<(string Step, long At)> _steps = new(16);
    /// <summary>
    /// Raw Stopwatch ticks, not a date; 0 means Begin has not run, and ElapsedTime then answers
    /// zero.
    /// </summary>
    private long _began;

    public TimeSpan ElapsedTime => _began == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(_began);

    public void Begin()
    {
        // Taken before the first step is recorded, so the offset of Begin itself cannot be
        // negative.
        _began = Stopwatch.GetTimestamp();
        Step(nameof(Begin));
    }

    public void CheckAlreadyProcessedTransaction() => Step(nameof(CheckAlreadyProcessedTransaction));

    public void AlreadyProcessedTransactionDetected() => Step(nameof(AlreadyProcessedTransactionDetected));

    public void LoadPlayerData() => Step(nameof(LoadPlayerData));

    public void ResolveExperiments() => Step(nameof(ResolveExperiments));

    public void ProcessTasks() => Step(nameof(ProcessTasks));

    public void BeforeCommandExecuteHook() => Step(nameof(BeforeCommandExecuteHook));

    public void AfterCommandExecuteHook() => Step(nameof(AfterCommandExecuteHook));

    public void InvokeHandler() => Step(nameof(InvokeHandler));

    public void UpdateLastUsedCatalog() => Step(nameof(UpdateLastUsedCatalog));

    public void SavePlayerData() => Step(nameof(SavePlayerData));

    public void Finish() => Step(nameof(Finish));

    public void SendAnalytics() => Step(nameof(SendAnalytics));

    public void ApplyLeaderboardEvents() => Step(nameof(ApplyLeaderboardEvents));

    public void ProcessMigrations() => Step(nameof(ProcessMigrations));

    public void UpdateIndex() => Step(nameof(UpdateIndex));

    public void End() => Step(nameof(End));

    public override string ToString()
    {
        var text = new StringBuilder(operationDescription);
        foreach (var (step, at) in _steps)
            text.Append(' ').Append(step).Append('@').Append(Milliseconds(at - _began));
        // The total is read at this moment, not at the last step, so a later call gives a larger
        // one.
        return text.Append(" total ").Append(ElapsedTime.TotalMilliseconds.ToString("0.###", CultureInfo.InvariantCulture)).Append(" ms").ToString();
    }

    /// <summary>
    /// Multiplying by 1000.0 keeps fractions: 15,000 ticks at 10,000,000 per second give "1.5".
    /// </summary>
    private static string Milliseconds(long ticks) =>
        (ticks * 1000.0 / Stopwatch.Frequency).ToString("0.###", CultureInfo.InvariantCulture);

    private void Step(string name) => _steps.Add((name, Stopwatch.GetTimestamp()));
}
