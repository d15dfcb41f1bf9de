namespace TQ.Common.Utils;

/// <summary>
/// The engine's error console as seen by this library. The logging package replaces <see cref="ErrorHandler"/>
/// so that these errors go through its pipeline; until then they go to the process's error stream.
/// </summary>
public static class EngineConsole
{
    private static volatile Action<string> _errorHandler = WriteToStandardError;

    public static Action<string> ErrorHandler
    {
        get => _errorHandler;
        set => _errorHandler = value ?? WriteToStandardError;
    }

    public static void Error(string message)
    {
        try
        {
            _errorHandler(message);
        }
        catch (Exception exception)
        {
            // A failing handler must not turn a reported error into a new one for the caller.
            WriteToStandardError(message + Environment.NewLine + exception);
        }
    }

    private static void WriteToStandardError(string message) => Console.Error.WriteLine(message);
}
