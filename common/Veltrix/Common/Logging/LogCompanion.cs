namespace Veltrix.Common.Logging;

public static class LogCompanion
{
    /// <summary>Writes at a level chosen at run time; warnings and errors are written without asking the flags.</summary>
    public static void Message(ILog log, LogLevel level, string message, object[] args)
    {
        switch (level)
        {
            case LogLevel.Debug when log.IsDebugEnabled:
                log.Debug(message, args);
                break;
            case LogLevel.Info when log.IsInfoEnabled:
                log.Info(message, args);
                break;
            case LogLevel.Warning:
                log.Warn(message, args);
                break;
            case LogLevel.Error:
                log.Error(message, args);
                break;
        }
    }
}
