/*
 * Pairs a name with its text and returns itself as the pair, so LogEntry can hold it directly.
 */
namespace Veltrix.Common.Logging;

public class LogPair(string name, string value) : ILoggable
{
    public string Name { get; } = name;

    public string Value { get; } = value;

    public LogPair ToLogPair() => this;
}
