using System.Globalization;
using Playhost;
using TQ.Logs;
using TQ.Logs.DefaultImplementations;
using TQ.Logs.Playhost;
using Vantor.Context;
using Wirecell.DebugTools;
using BackendLogs = Veltrix.Common.Logging.LogManager;

namespace Vantor.Game;

/// <summary>
/// The game's one log, started first thing: the shipped configuration's formatter and targets (warnings and errors
/// on standard error), this run's file "logs/&lt;UTC start time&gt;.log" under the user's state folder (the last
/// <see cref="KeptRuns"/> runs are kept), and every other log routed into it: the engine log, the transport's and the
/// backend libraries' loggers.
/// </summary>
public static class GameLog
{
    public const int KeptRuns = 10;

    private static readonly Trace Log = Trace.ForType(typeof(GameLog));

    /// <summary>The file of this run, once started.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Starts the log once; the first line names the version, the seed and the file. Returns the file.</summary>
    /// <param name="console">
    /// Every record also goes to the engine console (information on standard output, warnings and errors on standard
    /// error), as the window tests' report reads them.
    /// </param>
    public static string Start(ulong? seed, DateTime utcNow, bool console = false)
    {
        if (FilePath is { } started)
        {
            return started;
        }

        TextResources.Register(typeof(Content.SampleCatalog).Assembly);
        // The shipped configuration names the crash reporter's target, which must be known before it is read.
        CrashlyticsLogTarget.RegisterForConfiguration();
        LogManagerRuntimeInitializer.Initialize();
        if (!LogManager.IsInitialized)
        {
            // Without the shipped configuration the run still gets its file.
            LogManager.Initialize(new TimeLogMessageFormatter(), Logger.FlushAtAgeDefaultValue, Logger.FlushAtCountDefaultValue, Logger.FlushAtStringSizeDefaultValue);
            LogManager.AddTarget(new StandardErrorTarget(), instantFlush: true);
        }

        if (console)
        {
            if (LogManager.GetLogTarget<StandardErrorTarget>() is { } errors)
            {
                LogManager.RemoveTarget(errors, disposeTarget: true);
            }

            LogManager.AddTarget(new PlayhostConsoleTarget(), instantFlush: true);
        }

        var folder = Folder();
        Rotate(folder, KeptRuns - 1);
        // The same parts as the peer's own log: a hostile client of the embedded peer cannot fill the disk through it.
        var file = new TextFileTarget(folder, FileName(utcNow), Veltrix.Common.Logging.LogParts.PartBytes);
        // What the configuration logged about itself goes before the file exists: the file starts with the line below.
        LogManager.Flush();
        LogManager.AddTarget(file, instantFlush: false);
        FilePath = file.FilePath;

        TransportLogger.Default = EngineLogger.Instance;
        // A line repeated within a few seconds is told once, then with its count.
        BackendLogs.Factory ??= new Veltrix.Common.Logging.RepeatFoldingLogFactory(new VeltrixLogsFactory());
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
            {
                LogManager.Error(exception);
            }

            LogManager.Flush();
        };

        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1}, seed {2}, log {3}", Application.ProductName, Application.Version,
            seed?.ToString(CultureInfo.InvariantCulture) ?? "drawn by the battle", FilePath));
        return FilePath;
    }

    /// <summary>Writes out what is pending; the log stays up for what the process still says.</summary>
    public static void Flush() => LogManager.Flush();

    /// <summary>"logs" under the product's folder in the user's XDG state folder, or under its data folder without one.</summary>
    public static string Folder()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        string root;
        if (!string.IsNullOrEmpty(state) && Path.IsPathRooted(state))
        {
            root = state;
        }
        else if (OperatingSystem.IsLinux() && Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home)
        {
            root = Path.Combine(home, ".local", "state");
        }
        else
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        }

        return Path.Combine(root, Application.ProductName, "logs");
    }

    /// <summary>The UTC start time, to the millisecond, in a form that sorts by time and names a file anywhere.</summary>
    public static string FileName(DateTime utc) =>
        utc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture) + ".log";

    /// <summary>Deletes the oldest run files of the folder until <paramref name="keep"/> remain.</summary>
    public static void Rotate(string folder, int keep)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        var runs = Directory.GetFiles(folder, "????????T??????.???Z.log", SearchOption.TopDirectoryOnly);
        Array.Sort(runs, StringComparer.Ordinal);
        for (var i = 0; i < runs.Length - Math.Max(0, keep); i++)
        {
            try
            {
                File.Delete(runs[i]);
                File.Delete(Veltrix.Common.Logging.LogParts.OlderOf(runs[i]));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A run still writing its file keeps it; the next start tries again.
            }
        }
    }
}
