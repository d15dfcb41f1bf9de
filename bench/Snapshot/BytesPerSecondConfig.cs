using BenchmarkDotNet.Configs;
using Bench.Memory;

namespace Bench.Snapshot;

/// <summary>Bytes moved per second: the case's <c>Count</c> parameter times four bytes, over its mean time.</summary>
public sealed class BytesPerSecondConfig : ManualConfig
{
    public BytesPerSecondConfig() => AddColumn(new ThroughputColumn(
        "Count x 4 bytes in 10^9 bytes per second",
        c => c.Parameters["Count"] is int values ? values * 4.0 : null));
}
