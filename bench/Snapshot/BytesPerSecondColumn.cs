/*
 * Adds a throughput column to a benchmark's table, computed from the Count parameter and the
 * measured mean; a benchmark class gets it by using the config at the end. The work is in the
 * first GetValue, to which the overload with a style defers.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Snapshot;

/// <summary>Bytes moved per second: the case's <c>Count</c> parameter times four bytes, over its mean time.</summary>
public sealed class BytesPerSecondColumn : IColumn
{
    public string Id => nameof(BytesPerSecondColumn);

    public string ColumnName => "GB/s";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Count x 4 bytes in 10^9 bytes per second";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        var count = benchmarkCase.Parameters["Count"];
        // A case that failed has no mean, and one without an int Count has no size; both show a
        // dash.
        if (mean is null || mean <= 0 || count is not int values)
        {
            return "-";
        }

        // The mean is in nanoseconds, and bytes per nanosecond equal 10^9 bytes per second, so no
        // scaling is needed: 1000 values in 100 ns give 4000 / 100 = 40.00.
        return (values * 4 / mean.Value).ToString("0.00", CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}

public sealed class BytesPerSecondConfig : ManualConfig
{
    public BytesPerSecondConfig() => AddColumn(new BytesPerSecondColumn());
}
