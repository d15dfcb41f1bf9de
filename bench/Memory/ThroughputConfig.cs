using BenchmarkDotNet.Configs;

namespace Bench.Memory;

public sealed class ThroughputConfig : ManualConfig
{
    public ThroughputConfig() => AddColumn(new ThroughputColumn());
}
