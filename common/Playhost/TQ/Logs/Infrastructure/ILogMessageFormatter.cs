using System.Text;

namespace TQ.Logs.Infrastructure;

/// <summary>Builds the finished text of a record from its parts.</summary>
public interface ILogMessageFormatter
{
    string FormatLogMessage(LogLevel logLevel, string? message, string? tag, string? fileName, string? callerName,
        int callLine);

    /// <summary>Prefix and blank, caller part (when the verbosity holds the level), tag part, message.</summary>
    static string BuildResultString(LogLevel logLevel, string? message, string? prefix, string? tag, string? fileName,
        string? callerName, int callLine, VerbosityLevel verbosityLevel)
    {
        var text = new StringBuilder();
        if (!string.IsNullOrEmpty(prefix))
        {
            text.Append(prefix).Append(' ');
        }

        if (verbosityLevel.EnabledFor(logLevel) && !string.IsNullOrEmpty(fileName) && !string.IsNullOrEmpty(callerName))
        {
            text.Append('[').Append(fileName).Append('.').Append(callerName);
            if (callLine >= 1)
            {
                text.Append(':').Append(callLine);
            }

            text.Append("] ");
        }

        if (!string.IsNullOrEmpty(tag))
        {
            text.Append('[').Append(tag).Append("] ");
        }

        return text.Append(message).ToString();
    }
}
