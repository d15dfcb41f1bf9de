using Veltrix.Common.Logging;

namespace Vantor.Context;

/// <summary>Gives the backend libraries loggers that write into the tagged client log.</summary>
public sealed class VeltrixLogsFactory : ILogFactory
{
    public ILog Create(string name) => new VeltrixLogs(name);

    /// <summary>Does nothing: the client log's own level applies.</summary>
    public void ChangeLogLevel(Veltrix.Common.Logging.LogLevel level)
    {
    }

    /// <summary>Does nothing: the records carry no context of the backend.</summary>
    public void SetContext(object? ctx)
    {
    }
}
