/*
 * Checks that a JSON configuration is turned into a running logger: formatter, targets and flush
 * limits. Parse reads the text, Initialize builds the described objects and hands them to
 * LogManager, and CreateInstance gives null for a description it cannot use. LogManager is static,
 * so the class joins the engine collection, and the tests that initialise it hold a FrontFixture
 * to undo that.
 */
using QorCheats.Log;
using TQ.Logs.DefaultImplementations;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;

namespace Common.Tests.TQ.Logs;

[Collection(EngineCollection.Name)]
public sealed class LogManagerConfigTests
{
    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double ones insert a value. The
    /// folder is serialised because that adds the quotes and escapes the backslashes of a path. The
    /// lower-case key and the "Unknown" entry are there to show that case does not matter and that
    /// extra keys are ignored.
    /// </summary>
    private static string Json(string folder) => $$"""
        {
          "autoinitialize": true,
          "FlushAtAge": 600000,
          "FlushAtLogsCount": 7,
          "Unknown": 1,
          "LogMessageFormatterInfo": {
            "Params": { "verbosityLevel": "All" },
            "ParamTypes": { "verbosityLevel": "TQ.Logs.VerbosityLevel, Common" },
            "TypeName": "TQ.Logs.DefaultImplementations.TimeLogMessageFormatter"
          },
          "LogTargetInfos": [
            { "ConstructorInfo": { "TypeName": "QorCheats.Log.QorCheatsLogTarget", "Params": { "capacity": 5 }, "ParamTypes": { "capacity": "System.Int32" } } },
            { "ConstructorInfo": { "TypeName": "TQ.Logs.Playhost.PlayhostConsoleTarget" }, "IfPlayhostEditor": true },
            { "ConstructorInfo": { "TypeName": "No.Such.Target" } },
            { "ConstructorInfo": { "TypeName": "System.Diagnostics.Process, System.Diagnostics.Process" } },
            {
              "InstantFlush": false,
              "DefineConstraints": ["LOGS_INFO"],
              "ConstructorInfo": {
                "Params": { "folder": {{System.Text.Json.JsonSerializer.Serialize(folder)}}, "fileName": "run.log" },
                "ParamTypes": { "folder": "System.String", "fileName": "System.String" },
                "TypeName": "TQ.Logs.DefaultImplementations.TextFileTarget"
              }
            }
          ]
        }
        """;

    [Fact]
    public void Configuration_creates_the_formatter_and_the_counted_targets()
    {
        using var front = new FrontFixture();
        var folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var config = LogManagerConfig.Parse(Json(folder));
            // The text does not set FlushAtStrSize, so 512000 is its default.
            Assert.Equal((600000, 7, 512000), (config.FlushAtAge, config.FlushAtLogsCount, config.FlushAtStrSize));

            Assert.True(config.InitializeIfNecessary());

            Assert.IsType<TimeLogMessageFormatter>(LogManager.LogMessageFormatter);
            // The entry is marked IfPlayhostEditor and yields no target in this run.
            Assert.Null(LogManager.GetLogTarget<PlayhostConsoleTarget>());
            var cheats = LogManager.GetLogTarget<QorCheatsLogTarget>()!;
            // The JSON number reaches the constructor as an int, by way of the type named in
            // ParamTypes.
            Assert.Equal(5, cheats.Capacity);
            var file = LogManager.GetLogTarget<TextFileTarget>()!;
            Assert.EndsWith("/run.log", file.FilePath, StringComparison.Ordinal);

            var messages = cheats.LogEntries.Select(e => e.Message!).ToList();
            // Only the caller and the ending are compared, since the time, thread and line number
            // in between vary. The caller part appears because the formatter was created with
            // verbosity All.
            Assert.Contains(messages, m => m.Contains("[LogManagerConfig.Initialize:", StringComparison.Ordinal) && m.EndsWith(
                "] [LogManagerConfig] Initialize LogManger:\nLog message formatter: " +
                "'TimeLogMessageFormatter'\nFlushAtAge: 600000\nFlushAtLogsCount: 7\nFlushAtStrSize: 512000",
                StringComparison.Ordinal));
            // Failures are logged through the new logger itself, so the first target in the list
            // holds those of the entries after it. A bad entry does not stop the rest: the file
            // target comes last and is still added.
            Assert.Contains(messages, m => m.EndsWith("Can't add target of type 'No.Such.Target'. Type not found.", StringComparison.Ordinal));
            // A real framework type gets the same answer as an unknown name, so naming an existing
            // type is not enough to have it built.
            Assert.Contains(messages, m => m.EndsWith(
                "Can't add target of type 'System.Diagnostics.Process, System.Diagnostics.Process'. Type not found.",
                StringComparison.Ordinal));

            // Batched: only a flush writes the file.
            Assert.False(File.Exists(file.FilePath));
            LogManager.Flush();
            Assert.Contains("Add target 'TextFileTarget', InstantFlush: False", File.ReadAllText(file.FilePath), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Repeated_initialisation_replaces_the_targets()
    {
        using var front = new FrontFixture();
        var first = new RecordingTarget();
        // Added to the logger that the fixture started, so that the configuration has something to
        // replace.
        LogManager.AddTarget(first, instantFlush: true);

        LogManagerConfig.Parse("""{ "LogTargetInfos": [ { "ConstructorInfo": { "TypeName": "QorCheats.Log.QorCheatsLogTarget" } } ] }""")
            .Initialize();

        // The old target must be closed as well as removed, or it would keep what it holds open.
        Assert.True(first.Disposed);
        Assert.Null(LogManager.GetLogTarget<RecordingTarget>());
        Assert.NotNull(LogManager.GetLogTarget<QorCheatsLogTarget>());
        // The configuration names no formatter, and none is put in its place.
        Assert.Null(LogManager.LogMessageFormatter);
    }

    [Fact]
    public void Switched_off_configuration_does_not_initialise()
    {
        // No fixture here: the last assertion needs LogManager to be uninitialised already, so any
        // other test that starts it must also dispose it.
        var config = LogManagerConfig.Parse("""{ "AutoInitialize": false }""");
        Assert.False(config.InitializeIfNecessary());
        Assert.False(LogManager.IsInitialized);
    }

    [Fact]
    public void Descriptions_that_fail_give_no_instance()
    {
        Assert.Null(LogManagerConfig.CreateInstance<ILogTarget>(null));
        var formatter = LogManagerConfig.Parse(
            """{ "LogMessageFormatterInfo": { "TypeName": "TQ.Logs.DefaultImplementations.TimeLogMessageFormatter" } }""")
            .LogMessageFormatterInfo;
        // The description itself is valid, as the next line shows; it gives null here because the
        // type it names is not an ILogTarget.
        Assert.Null(LogManagerConfig.CreateInstance<ILogTarget>(formatter));
        // No Params are given, so the formatter must be creatable without a verbosityLevel.
        Assert.NotNull(LogManagerConfig.CreateInstance<ILogMessageFormatter>(formatter));
    }
}
