using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace WindowTesting;

/// <summary>
/// A private Xvfb display and one child process on it whose output lines the test reads; shared by the window tests.
/// </summary>
public sealed partial class XDisplaySession : IDisposable
{
    private const int SignalTerminate = 15;

    // Display numbers this process's sessions hold: tests side by side never race for one.
    private static readonly HashSet<int> InUse = [];


    private readonly BlockingCollection<string> _lines = [];
    private readonly TimeSpan _patience;
    private readonly Process _xvfb;
    private readonly int _number;
    private Process? _child;

    private XDisplaySession(Process xvfb, int number, TimeSpan patience)
    {
        _xvfb = xvfb;
        _number = number;
        Display = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _patience = patience;
        UserFolders = Directory.CreateTempSubdirectory("window-test-").FullName;
    }

    /// <summary>The display name, ":N".</summary>
    public string Display { get; }

    /// <summary>
    /// The child's user folders live under this temporary folder (XDG "data", "state", "config" and "cache"), so a
    /// window test never writes into the user's own; removed on dispose.
    /// </summary>
    public string UserFolders { get; }

    /// <summary>One of the child's XDG folders: "data", "state", "config" or "cache".</summary>
    public string UserFolder(string kind) => Path.Combine(UserFolders, kind);

    /// <summary>Every line the child printed and a wait has taken, in order; standard error lines start "stderr ".</summary>
    public List<string> Seen { get; } = [];

    /// <summary>Starts Xvfb on the first free display number in [first, last).</summary>
    public static XDisplaySession Start(int first, int last, string geometry, TimeSpan patience)
    {
        var xvfb = Which("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed; .ci/run installs it (package xvfb).");
        for (var n = first; n < last; n++)
        {
            lock (InUse)
            {
                if (InUse.Contains(n) || !ClaimDisplay(n))
                {
                    continue;
                }

                InUse.Add(n);
            }

            var p = Process.Start(new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", geometry, "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            // Ready once its socket exists and the lock names this very server: another process's Xvfb that took
            // the number between the check and the start has a socket too.
            while (!(File.Exists($"/tmp/.X11-unix/X{n}") && LockOwner(n) == p.Id) && !p.HasExited && clock.Elapsed < patience)
            {
                Thread.Sleep(50);
            }

            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && LockOwner(n) == p.Id)
            {
                return new XDisplaySession(p, n, patience);
            }

            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }

            p.Dispose();
            lock (InUse)
            {
                InUse.Remove(n);
            }
        }

        throw new InvalidOperationException($"No free X display between :{first} and :{last - 1}.");
    }

    /// <summary>Variables the child gets over the defaults <see cref="StartChild"/> sets.</summary>
    public Dictionary<string, string> Environment { get; } = new(StringComparer.Ordinal);

    /// <summary>The process id of the child <see cref="StartChild"/> started.</summary>
    public int ChildId => _child!.Id;

    /// <summary>Runs the test assembly's own entry point on this display.</summary>
    public void StartChild(string assembly, params string[] args)
    {
        var dotnet = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        // SIGINT at its default: the child takes the Ctrl+C a test sends, even from a run started as a background job.
        var info = TestSupport.DefaultSignals.Start(dotnet, [assembly, .. args]);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.Environment["DISPLAY"] = Display;
        info.Environment["SDL_VIDEODRIVER"] = "x11";
        info.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (variable, kind) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_STATE_HOME", "state"), ("XDG_CONFIG_HOME", "config"), ("XDG_CACHE_HOME", "cache") })
        {
            Directory.CreateDirectory(UserFolder(kind));
            info.Environment[variable] = UserFolder(kind);
        }

        foreach (var (variable, value) in Environment)
        {
            info.Environment[variable] = value;
        }

        _child = Process.Start(info)!;
        _child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                _lines.Add(line);
            }
        };
        _child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                _lines.Add("stderr " + line);
            }
        };
        _child.BeginOutputReadLine();
        _child.BeginErrorReadLine();
    }

    /// <summary>Takes lines until one matches; fails when the child ends or the patience runs out first.</summary>
    public string WaitFor(Func<string, bool> match)
    {
        var clock = Stopwatch.StartNew();
        var from = Seen.Count;
        while (clock.Elapsed < _patience)
        {
            if (_lines.TryTake(out var line, 100))
            {
                Seen.Add(line);
                if (match(line))
                {
                    return line;
                }
            }

            if (_child!.HasExited && _lines.Count == 0)
            {
                break;
            }
        }

        throw new TimeoutException($"No expected line from the child (new from line {from}); it printed:\n{string.Join("\n", Seen)}");
    }

    /// <summary>Takes lines until the condition holds.</summary>
    public void WaitUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > _patience)
            {
                throw new TimeoutException($"The child never got there; it printed:\n{string.Join("\n", Seen)}");
            }

            if (_lines.TryTake(out var line, 100))
            {
                Seen.Add(line);
            }
        }
    }

    /// <summary>Runs a command-line tool on this display and returns its output; fails on a hang or an error.</summary>
    public string Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(20000), $"{name} {string.Join(' ', args)} hung");
        Assert.True(p.ExitCode == 0, $"{name} {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }

    /// <summary>Sends the child a signal (15 SIGTERM, 2 SIGINT), as a service manager or a terminal's Ctrl+C does.</summary>
    public void Signal(int signal) => Assert.Equal(0, SignalProcess(_child!.Id, signal));

    /// <summary>
    /// The child's exit code once it ends within the time, else null. An ended child's last lines are taken into
    /// <see cref="Seen"/>: a check after the close reads all it printed, not only what a wait had read by then.
    /// </summary>
    public int? WaitForExit(TimeSpan within)
    {
        if (!_child!.WaitForExit(within))
        {
            return null;
        }

        // The timed wait may return before the output's readers reached the end of the pipes.
        Task.Run(() => _child.WaitForExit()).Wait(_patience);
        while (_lines.TryTake(out var line))
        {
            Seen.Add(line);
        }

        return _child.ExitCode;
    }

    /// <summary>The child's exit code once it ends within the patience, else null.</summary>
    public int? WaitForExit() => WaitForExit(_patience);

    /// <summary>TestResults/screens under the repository root, made if missing.</summary>
    public static string ScreensFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vantor.slnx")))
        {
            dir = dir.Parent;
        }

        var folder = Path.Combine(dir?.FullName ?? Path.GetTempPath(), "TestResults", "screens");
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static string? Which(string name) => System.Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_child is { HasExited: false })
        {
            _child.Kill(entireProcessTree: true);
            _child.WaitForExit(5000);
        }

        _child?.Dispose();
        if (!_xvfb.HasExited)
        {
            // Xvfb removes its lock and socket on a terminate signal, not on a kill.
            if (SignalProcess(_xvfb.Id, SignalTerminate) != 0 || !_xvfb.WaitForExit(3000))
            {
                _xvfb.Kill(entireProcessTree: true);
                _xvfb.WaitForExit(5000);
            }
        }

        _xvfb.Dispose();
        lock (InUse)
        {
            InUse.Remove(_number);
        }

        try
        {
            Directory.Delete(UserFolders, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A child still holding a file leaves the folder to the system's temporary cleanup.
        }
    }

    private static int LockOwner(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    // A killed Xvfb leaves its lock and socket behind; a number whose lock names no live process is free again.
    private static bool ClaimDisplay(int n)
    {
        var lockPath = $"/tmp/.X{n}-lock";
        var socketPath = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockPath))
        {
            return !File.Exists(socketPath);
        }

        try
        {
            if (!int.TryParse(File.ReadAllText(lockPath).Trim(), out var pid) || pid <= 0 || Directory.Exists($"/proc/{pid}"))
            {
                return false;
            }

            File.Delete(lockPath);
            File.Delete(socketPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SignalProcess(int pid, int signal);
}
