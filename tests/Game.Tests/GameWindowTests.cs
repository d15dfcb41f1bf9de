using System.Collections.Concurrent;
using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// The game under Xvfb: it opens on the lobby, Battle switches to the battle scene and Leave back; a screenshot of
/// each goes into TestResults/screens.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly BlockingCollection<string> _lines = [];
    private readonly List<string> _seen = [];
    private Process? _xvfb;
    private Process? _child;
    private string _display = "";

    public void Dispose()
    {
        foreach (var p in new[] { _child, _xvfb })
        {
            if (p is { HasExited: false })
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }

            p?.Dispose();
        }
    }

    [Fact]
    public void The_window_opens_on_the_lobby_and_battle_and_leave_switch_scenes_through_the_map()
    {
        StartDisplay();
        StartChild();
        WaitFor(l => l == "lobby Default");
        var window = Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", Vantor.Game.GameWindow.Title).Split('\n')[0].Trim();
        Shot("game-lobby.png");

        // The button sits 40 pixels below the centre of the 640 x 400 window.
        Click(window);
        WaitFor(l => l == "battle LocalBattle");
        Shot("game-battle.png");

        Click(window);
        WaitFor(l => l == "lobby Default");
        Shot("game-lobby-again.png");
        Assert.Equal(["lobby Default", "battle LocalBattle", "lobby Default"],
            _seen.Where(l => l.StartsWith("lobby", StringComparison.Ordinal) || l.StartsWith("battle", StringComparison.Ordinal)));
        Assert.DoesNotContain(_seen, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    private void Click(string window)
    {
        Thread.Sleep(300);
        Tool("xdotool", "mousemove", "--window", window, "320", "240");
        Thread.Sleep(200);
        Tool("xdotool", "click", "1");
    }

    private void Shot(string name)
    {
        Thread.Sleep(400);
        var path = Path.Combine(ResultsFolder(), name);
        Tool("import", "-window", "root", path);
        Assert.True(new FileInfo(path).Length > 1000, "the screenshot is empty");
    }

    private static string ResultsFolder()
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

    private void StartDisplay()
    {
        var xvfb = Which("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed (package xvfb).");
        for (var n = 200; n < 300; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var p = Process.Start(new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "800x600x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && clock.Elapsed < Patience)
            {
                Thread.Sleep(50);
            }

            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                _display = $":{n}";
                return;
            }

            p.Dispose();
        }

        throw new InvalidOperationException("No free X display between :200 and :299.");
    }

    private void StartChild()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet, [typeof(Program).Assembly.Location, "game", "--report"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["DISPLAY"] = _display;
        info.Environment["SDL_VIDEODRIVER"] = "x11";
        info.Environment["ALSOFT_DRIVERS"] = "null";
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

    private void WaitFor(Func<string, bool> match)
    {
        var clock = Stopwatch.StartNew();
        var from = _seen.Count;
        while (clock.Elapsed < Patience)
        {
            if (_lines.TryTake(out var line, 100))
            {
                _seen.Add(line);
                if (match(line))
                {
                    return;
                }
            }

            if (_child!.HasExited && _lines.Count == 0)
            {
                break;
            }
        }

        throw new TimeoutException($"No expected line from the game (new from line {from}); it printed:\n{string.Join("\n", _seen)}");
    }

    private string Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = _display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(20000), $"{name} {string.Join(' ', args)} hung");
        Assert.True(p.ExitCode == 0, $"{name} {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }

    private static string? Which(string name) => Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
