using System.Diagnostics;
using System.Globalization;

namespace Bench.WindowHost;

/// <summary>
/// Starts a built game to its lobby on the current display (run it under xvfb-run) and measures from outside: the
/// time from launch to the lobby's report line, then the CPU the idle lobby takes over a sampling window (user and
/// system time of the whole process from /proc, in cores). Each game given is started in turn, round after round,
/// so builds compared share the machine's load; the load average is printed beside each row.
/// </summary>
public static class IdleLobbyBench
{
    private const string LobbyLine = "lobby ";

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 20;
        var rounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 2;
        string[] games = args.Length > 2 ? args[2..] : [typeof(Vantor.Game.GameWindow).Assembly.Location];
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("idle-lobby needs a display: run it under xvfb-run");
            return 2;
        }

        Console.WriteLine($"cores: {Environment.ProcessorCount}; LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}; sampling {seconds:0} s after the lobby line and 3 s of settling");
        Console.WriteLine("| Game | Round | load before | launch to lobby s | idle cores | load after |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        for (var round = 1; round <= rounds; round++)
        {
            foreach (var game in games)
            {
                var load = LoadAverage();
                var (toLobby, cores) = Measure(game, seconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {game} | {round} | {load} | {toLobby:0.00} | {cores:0.00} | {LoadAverage()} |"));
            }
        }

        return 0;
    }

    private static (double ToLobby, double Cores) Measure(string game, double seconds)
    {
        var home = Directory.CreateTempSubdirectory("idle-lobby-");
        try
        {
            var data = Path.Combine(home.FullName, "data");
            var product = Directory.CreateDirectory(Path.Combine(data, "Vantor.Game")).FullName;
            // A returning player: the agreement accepted and the lobby's tutorial done, so the lobby stands idle.
            new Playhost.Native.ConsentRecord { AgreementAccepted = true, AgreementVersion = Playhost.Native.Services.AgreementModule.AgreementVersion }
                .Write(product);
            Vantor.Gateway.Testing.PeerAccounts.CreatePastTutorial(product);
            var start = new ProcessStartInfo(ChildHost.Dotnet, [game, "--report", "--seed", "7"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["XDG_DATA_HOME"] = data;
            start.Environment["XDG_STATE_HOME"] = Path.Combine(home.FullName, "state");
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home.FullName, "config");
            start.Environment["XDG_CACHE_HOME"] = Path.Combine(home.FullName, "cache");
            start.Environment["ALSOFT_DRIVERS"] = "null";
            start.Environment["SDL_VIDEODRIVER"] = "x11";
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            var lobby = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith(LobbyLine, StringComparison.Ordinal))
                {
                    lobby.TrySetResult(clock.Elapsed.TotalSeconds);
                }
            };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                if (!lobby.Task.Wait(TimeSpan.FromSeconds(120)))
                {
                    throw new TimeoutException("no lobby line within 120 s");
                }

                var toLobby = lobby.Task.Result;
                Thread.Sleep(TimeSpan.FromSeconds(3));
                var (ticks0, at0) = (CpuTicks(process.Id), clock.Elapsed.TotalSeconds);
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                var (ticks1, at1) = (CpuTicks(process.Id), clock.Elapsed.TotalSeconds);
                return (toLobby, (ticks1 - ticks0) / 100.0 / (at1 - at0));
            }
            finally
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit();
                }
            }
        }
        finally
        {
            try
            {
                home.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // User and system time of every thread of the process, in clock ticks (100 a second on Linux).
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
