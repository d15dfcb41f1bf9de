/*
 * Turns JSON text into a running log set-up. LogManagerRuntimeInitializer passes the text to Parse
 * and then calls InitializeIfNecessary, which runs Initialize unless AutoInitialize is off.
 * Initialize creates the formatter, starts or updates LogManager, clears its targets and adds the
 * listed ones, in that order. Formatter and targets come from type descriptions resolved through
 * CreateInstance, which answers null when construction throws, so a target that fails to build
 * does not stop the ones after it.
 */
using System.Globalization;
using System.Text.Json;
using QorCheats.Log;
using TQ.Common.Utils.Constructor;
using TQ.Logs.DefaultImplementations;
using TQ.Logs.Infrastructure;

namespace TQ.Logs.Playhost;

/// <summary>The logging configuration, read from the JSON resource "TQ.Logs.Config".</summary>
public sealed class LogManagerConfig
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new ConstructorInfoJsonConverter() },
    };

    /// <summary>
    /// A static constructor runs before the first Parse, CreateInstance or construction, so the
    /// registrations are in place before a description is resolved.
    /// </summary>
    static LogManagerConfig()
    {
        // The only types the configuration may create.
        ConstructorTypeRegistry.Register<TextFileTarget>();
        ConstructorTypeRegistry.Register<PlayhostConsoleTarget>();
        ConstructorTypeRegistry.Register<StandardErrorTarget>();
        ConstructorTypeRegistry.Register<QorCheatsLogTarget>();
        ConstructorTypeRegistry.Register<TimeLogMessageFormatter>();
        ConstructorTypeRegistry.Register<PlayhostTimeLogMessageFormatter>();
    }

    /// <summary>
    /// Stays true when the JSON omits the key, so a configuration has to switch the start off
    /// explicitly.
    /// </summary>
    public bool AutoInitialize { get; set; } = true;

    public int FlushAtAge { get; set; } = Logger.FlushAtAgeDefaultValue;

    public int FlushAtLogsCount { get; set; } = Logger.FlushAtCountDefaultValue;

    public int FlushAtStrSize { get; set; } = Logger.FlushAtStringSizeDefaultValue;

    /// <summary>
    /// When null or not creatable, the front gets no formatter and records the bare message.
    /// </summary>
    public ConstructorInfo? LogMessageFormatterInfo { get; set; }

    public List<LogTargetInfo>? LogTargetInfos { get; set; }

    /// <summary>Parses the configuration text; keys match without regard to case, unknown keys are ignored.</summary>
    public static LogManagerConfig Parse(string json) =>
        JsonSerializer.Deserialize<LogManagerConfig>(json, JsonOptions)
        ?? throw new JsonException("The logging configuration is empty.");

    /// <summary>The described object when it can be created and is a <typeparamref name="T"/>; otherwise null.</summary>
    public static T? CreateInstance<T>(ConstructorInfo? constructorInfo) where T : class
    {
        if (constructorInfo?.GetConstructorType() is null)
        {
            return null;
        }

        try
        {
            // The cast yields null when the created object is not a T, for example a formatter
            // listed as a target.
            return constructorInfo.CreateInstance() as T;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Brings logging up, or replaces formatter, limits and targets of a running logger.</summary>
    public void Initialize()
    {
        var formatter = CreateInstance<ILogMessageFormatter>(LogMessageFormatterInfo);
        LogManager.Initialize(formatter, FlushAtAge, FlushAtLogsCount, FlushAtStrSize);
        // Must follow LogManager.Initialize, since ClearTargets does nothing without a logger; on
        // a second run it removes the earlier targets, which would otherwise stay beside the new
        // ones.
        LogManager.ClearTargets(disposeTarget: true);

        var log = TaggedLogManager.ForType(this);
        log.Info(
            "Initialize LogManger:\nLog message formatter: '" + (formatter?.GetType().Name ?? string.Empty) + "'\n" +
            Line(nameof(FlushAtAge), FlushAtAge) + "\n" +
            Line(nameof(FlushAtLogsCount), FlushAtLogsCount) + "\n" +
            Line(nameof(FlushAtStrSize), FlushAtStrSize),
            callerMemberName: nameof(Initialize));

        foreach (var entry in LogTargetInfos ?? [])
        {
            if (entry is null || !entry.HasRequiredDefines)
            {
                continue;
            }

            var description = entry.ConstructorInfo;
            if (description.GetConstructorType() is null)
            {
                // An entry without a type name is skipped silently; only a name that is given but
                // unresolved is reported.
                if (!string.IsNullOrEmpty(description.TypeName))
                {
                    log.Error("Can't add target of type '" + description.TypeName + "'. Type not found.",
                        callerMemberName: nameof(Initialize));
                }

                continue;
            }

            var target = CreateInstance<ILogTarget>(description);
            // The type resolved, but construction failed or gave no ILogTarget; the entry is
            // dropped without a message.
            if (target is null)
            {
                continue;
            }

            LogManager.AddTarget(target, entry.InstantFlush);
            log.Info(string.Format(CultureInfo.InvariantCulture, "Add target '{0}', {1}: {2}", target.GetType().Name,
                nameof(LogTargetInfo.InstantFlush), entry.InstantFlush ? "True" : "False"),
                callerMemberName: nameof(Initialize));
        }
    }

    /// <summary>Initialises when <see cref="AutoInitialize"/> is set; returns that flag.</summary>
    public bool InitializeIfNecessary()
    {
        if (AutoInitialize)
        {
            Initialize();
        }

        // This is the flag, not proof that a target exists: the runtime initializer stores it as
        // Done, so false leaves a later call free to parse again.
        return AutoInitialize;
    }

    private static string Line(string name, int value) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}", name, value);

    /// <summary>One target to create.</summary>
    public sealed class LogTargetInfo
    {
        public ConstructorInfo ConstructorInfo { get; set; } = new();

        public bool InstantFlush { get; set; } = true;

        /// <summary>
        /// Null and false both let the entry through; only true excludes it.
        /// </summary>
        public bool? IfPlayhostEditor { get; set; }

        public List<string>? DefineConstraints { get; set; }

        /// <summary>Entries meant for editor runs only do not count in the client.</summary>
        public bool HasRequiredDefines => IfPlayhostEditor != true;
    }
}
