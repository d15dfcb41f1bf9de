using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Desktop.Tests.Window;

/// <summary>
/// A real window under Xvfb: the host runs in a child process on a display of its own, xdotool moves and clicks
/// the mouse, and ImageMagick takes a screenshot into TestResults/screens.
/// </summary>
public sealed partial class WindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const int SignalTerminate = 15;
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
                // Xvfb removes its lock and socket on a terminate signal, not on a kill.
                if (p == _xvfb && Terminate(p.Id) == 0 && p.WaitForExit(3000))
                {
                    p.Dispose();
                    continue;
                }

                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }

            p?.Dispose();
        }
    }

    [Fact]
    public void Clicks_drags_resize_focus_keys_and_closing_reach_the_scene_in_a_real_window()
    {
        StartDisplay();
        // The pointer starts in the middle of the display, which is where the window opens.
        Tool("xdotool", "mousemove", "1", "1");
        StartChild();
        Assert.Equal("ready queue", WaitFor(l => l.StartsWith("ready", StringComparison.Ordinal)));
        var window = Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", WindowScene.Title).Split('\n')[0].Trim();

        // Hover, then a press held over a frame.
        // SDL may report the pointer as the window maps, so the enter can come before the move.
        Tool("xdotool", "mousemove", "--window", window, "160", "120");
        if (!_seen.Contains("event button:enter"))
        {
            WaitFor(l => l == "event button:enter");
        }

        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(150);
        Tool("xdotool", "mouseup", "1");
        WaitFor(l => l == "event button:click");
        Assert.Equal(["event button:enter", "event button:down", "event button:up", "event button:click"], Events("button"));

        // Press and release back to back, well inside one frame: still exactly one click.
        Tool("xdotool", "click", "1");
        WaitFor(l => l == "event button:click");
        Thread.Sleep(300);
        Assert.Equal(2, _seen.Count(l => l == "event button:click"));

        // Drag the handle past the threshold.
        Tool("xdotool", "mousemove", "--window", window, "50", "120");
        WaitFor(l => l == "event handle:enter");
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Tool("xdotool", "mousemove", "--window", window, "60", "120");
        Thread.Sleep(100);
        Tool("xdotool", "mousemove", "--window", window, "90", "125");
        Thread.Sleep(100);
        Tool("xdotool", "mouseup", "1");
        WaitFor(l => l == "event handle:enddrag");
        var handle = _seen.Where(l => l.StartsWith("event handle:", StringComparison.Ordinal) && l is not ("event handle:drag" or "event handle:exit"));
        Assert.Equal(["event handle:enter", "event handle:down", "event handle:begindrag", "event handle:up", "event handle:enddrag"], handle);
        Assert.Contains("event button:exit", _seen);
        Assert.Contains("event handle:drag", _seen);
        Assert.DoesNotContain("event handle:click", _seen);

        // Resize: the centred button moves with the window's centre and still takes clicks.
        Tool("xdotool", "windowsize", "--sync", window, "400", "300");
        WaitFor(l => l == "resized 400x300");
        Tool("xdotool", "mousemove", "--window", window, "200", "150");
        Thread.Sleep(200);
        Tool("xdotool", "click", "1");
        WaitUntil(() => _seen.Count(l => l == "event button:click") == 3);

        // The frame shows it: a screenshot of the whole display, and the button's centre is green.
        Thread.Sleep(300);
        var shot = Path.Combine(Golden.ResultsFolder(), "window-host.png");
        Tool("import", "-window", "root", shot);
        Assert.True(new FileInfo(shot).Length > 1000, "the screenshot is empty");
        var geometry = Tool("xdotool", "getwindowgeometry", window);
        var position = PositionPattern().Match(geometry);
        Assert.True(position.Success, geometry);
        var x = int.Parse(position.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 200;
        var y = int.Parse(position.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) + 140;
        var pixel = Tool("convert", shot, "-format", $"%[pixel:p{{{x},{y}}}]", "info:");
        Assert.Matches(@"^s?rgba?\(0,(255|100%),0", pixel.Trim());

        // Focus goes when the window is unmapped and comes back when it is focused again.
        Tool("xdotool", "windowunmap", "--sync", window);
        WaitFor(l => l == "focus False");
        Tool("xdotool", "windowmap", "--sync", window);
        Tool("xdotool", "windowfocus", "--sync", window);
        WaitFor(l => l == "focus True");

        // A key tap shorter than a frame is still read as a command.
        Tool("xdotool", "key", "Escape");
        WaitFor(l => l == "key escape");

        // Closing the window as a window manager would: the scene hears it is quitting and the process ends cleanly.
        X11Close.Request(_display, ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        WaitFor(l => l == "quit");
        WaitFor(l => l == "exited");
        Assert.True(_child!.WaitForExit(15000), "the host did not end after its window closed");
        Assert.Equal(0, _child.ExitCode);
    }

    private string[] Events(string name) => _seen.Where(l => l.StartsWith($"event {name}:", StringComparison.Ordinal)).ToArray();

    private void StartDisplay()
    {
        var xvfb = Which("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed; .ci/run installs it (package xvfb).");
        Assert.NotNull(Which("xdotool"));
        Assert.NotNull(Which("import"));
        for (var n = 90; n < 200; n++)
        {
            if (!ClaimStaleDisplay(n))
            {
                continue;
            }

            var p = Process.Start(new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "640x480x24", "-nolisten", "tcp"])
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

            // Another display took the number between the check and the start.
            p.Dispose();
        }

        throw new InvalidOperationException("No free X display between :90 and :199.");
    }

    // A killed Xvfb leaves its lock and socket behind; a number whose lock names no live process is free again.
    private static bool ClaimStaleDisplay(int n)
    {
        var lockPath = $"/tmp/.X{n}-lock";
        var socketPath = $"/tmp/.X11-unix/X{n}";
        if (File.Exists(lockPath))
        {
            string text;
            try
            {
                text = File.ReadAllText(lockPath).Trim();
            }
            catch (IOException)
            {
                return false;
            }

            if (!int.TryParse(text, out var pid) || pid <= 0 || Directory.Exists($"/proc/{pid}"))
            {
                return false;
            }

            try
            {
                File.Delete(lockPath);
                File.Delete(socketPath);
            }
            catch (IOException)
            {
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return false;
            }

            return true;
        }

        return !File.Exists(socketPath);
    }

    private void StartChild()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet, [typeof(WindowScene).Assembly.Location, "window-scene"])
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

    private string WaitFor(Func<string, bool> match)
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
                    return line;
                }
            }

            if (_child!.HasExited && _lines.Count == 0)
            {
                break;
            }
        }

        throw new TimeoutException($"No expected line from the window (new from line {from}); it printed:\n{string.Join("\n", _seen)}");
    }

    private void WaitUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException($"The window never got there; it printed:\n{string.Join("\n", _seen)}");
            }

            if (_lines.TryTake(out var line, 100))
            {
                _seen.Add(line);
            }
        }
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

    [GeneratedRegex(@"Position: (\d+),(\d+)")]
    private static partial Regex PositionPattern();

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SignalProcess(int pid, int signal);

    private static int Terminate(int pid) => SignalProcess(pid, SignalTerminate);
}
