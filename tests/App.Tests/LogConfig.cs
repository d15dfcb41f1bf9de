/*
 * Builds a JSON configuration that names the formatter and both targets by type, parses it and
 * initialises the log from the result. The folder and file name pass through the JSON serialiser,
 * which adds the quotes and escapes backslashes, so a Windows path stays valid. In the raw string
 * double braces mark an interpolation and single braces are plain JSON.
 */
using System.Text.Json;
using TQ.Logs.Playhost;

namespace App.Tests;

/// <summary>Starts the client log the way a shipped configuration does: the time formatter, the cheat console and one text file.</summary>
internal static class LogConfig
{
    public static void Start(string folder, string fileName) =>
        LogManagerConfig.Parse($$"""
            {
              "LogMessageFormatterInfo": {
                "Params": { "verbosityLevel": "All" },
                "ParamTypes": { "verbosityLevel": "TQ.Logs.VerbosityLevel, Common" },
                "TypeName": "TQ.Logs.DefaultImplementations.TimeLogMessageFormatter"
              },
              "LogTargetInfos": [
                { "ConstructorInfo": { "TypeName": "QorCheats.Log.QorCheatsLogTarget" } },
                {
                  "ConstructorInfo": {
                    "Params": { "folder": {{JsonSerializer.Serialize(folder)}}, "fileName": {{JsonSerializer.Serialize(fileName)}} },
                    "ParamTypes": { "folder": "System.String", "fileName": "System.String" },
                    "TypeName": "TQ.Logs.DefaultImplementations.TextFileTarget"
                  }
                }
              ]
            }
            """).Initialize();
}
