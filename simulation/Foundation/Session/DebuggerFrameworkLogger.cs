using System.Globalization;
using QorFrame;
using Vantor.Foundation.Diagnostics;

namespace Vantor.Foundation;

/// <summary>The game instance's log lines into the battle's debugger: errors and warnings at their level, the rest as information.</summary>
public sealed class DebuggerFrameworkLogger(IDebugger debugger) : IQFLogger
{
    private readonly IDebugger _debugger = debugger ?? throw new ArgumentNullException(nameof(debugger));

    public void Log(QFLogLevel level, string format, params object?[] args)
    {
        var message = string.Format(CultureInfo.InvariantCulture, format, args);
        switch (level)
        {
            case QFLogLevel.Error:
                _debugger.LogError(message);
                break;
            case QFLogLevel.Warning:
                _debugger.LogWarning(message);
                break;
            default:
                _debugger.LogInfo(message);
                break;
        }
    }
}
