using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Memory;

/// <summary>Payload bytes per second over the case's mean time; the payload of a case comes from the given function.</summary>
public sealed class ThroughputColumn(string legend, Func<BenchmarkCase, double?> payloadBytes) : IColumn
{
    /// <summary>The payload from the benchmark's <c>PayloadBytes</c> property.</summary>
    public ThroughputColumn()
        : this("Payload (rows x row size) in 10^9 bytes per second",
            c => ((IPayload)Activator.CreateInstance(c.Descriptor.Type)!).PayloadBytes)
    {
    }

    public string Id => nameof(ThroughputColumn) + legend;

    public string ColumnName => "GB/s";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => legend;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        if (mean is null || mean <= 0 || payloadBytes(benchmarkCase) is not { } bytes)
        {
            return "-";
        }

        return (bytes / mean.Value).ToString("0.00", CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
