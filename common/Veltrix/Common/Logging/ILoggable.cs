namespace Veltrix.Common.Logging;

/// <summary>An object that contributes one named value to a log entry.</summary>
public interface ILoggable
{
    LogPair ToLogPair();
}
