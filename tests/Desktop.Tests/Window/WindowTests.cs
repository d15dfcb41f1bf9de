using System.Diagnostics;
using System.Text.RegularExpressions;

using WindowTesting;

namespace Desktop.Tests.Window;

/// <summary>
/// A real window under Xvfb: the host runs in a child process on a display of its own, xdotool moves and clicks
/// the mouse, and ImageMagick takes a screenshot into TestResults/screens.
/// </summary>
public sealed partial class WindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private XDisplaySession? _x;

    private List<string> Seen => _x!.Seen;

    public void Dispose() => _x?.Dispose();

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
        if (!Seen.Contains("event button:enter"))
        {
            WaitFor(l => l == "event button:enter");
        }

        Tool("xdotool", "mousedown", "1");
        // The press is held until a frame has read it, however late a loaded machine draws that frame.
        WaitFor(l => l == "event button:down");
        Tool("xdotool", "mouseup", "1");
        WaitFor(l => l == "event button:click");
        Assert.Equal(["event button:enter", "event button:down", "event button:up", "event button:click"], Events("button"));

        // Press and release back to back, well inside one frame: still exactly one click.
        Tool("xdotool", "click", "1");
        WaitFor(l => l == "event button:click");
        Thread.Sleep(300);
        Assert.Equal(2, Seen.Count(l => l == "event button:click"));

        // Drag the handle past the threshold.
        Tool("xdotool", "mousemove", "--window", window, "50", "120");
        WaitFor(l => l == "event handle:enter");
        Tool("xdotool", "mousedown", "1");
        // Each step waits for the frame that read the one before: a slow frame would take the press, the moves and
        // the release at once.
        WaitFor(l => l == "event handle:down");
        Tool("xdotool", "mousemove", "--window", window, "60", "120");
        Thread.Sleep(100);
        Tool("xdotool", "mousemove", "--window", window, "90", "125");
        if (!Seen.Contains("event handle:begindrag"))
        {
            WaitFor(l => l == "event handle:begindrag");
        }

        Tool("xdotool", "mouseup", "1");
        WaitFor(l => l == "event handle:enddrag");
        var handle = Seen.Where(l => l.StartsWith("event handle:", StringComparison.Ordinal) && l is not ("event handle:drag" or "event handle:exit"));
        Assert.Equal(["event handle:enter", "event handle:down", "event handle:begindrag", "event handle:up", "event handle:enddrag"], handle);
        Assert.Contains("event button:exit", Seen);
        Assert.Contains("event handle:drag", Seen);
        Assert.DoesNotContain("event handle:click", Seen);

        // Resize: the centred button moves with the window's centre and still takes clicks.
        Tool("xdotool", "windowsize", "--sync", window, "400", "300");
        WaitFor(l => l == "resized 400x300");
        Tool("xdotool", "mousemove", "--window", window, "200", "150");
        Thread.Sleep(200);
        Tool("xdotool", "click", "1");
        WaitUntil(() => Seen.Count(l => l == "event button:click") == 3);

        // The frame shows it: a screenshot of the whole display, and the button's centre is green. A loaded machine
        // presents the frame late: the shot is taken again until it shows, for minutes at most.
        var shot = Path.Combine(Golden.ResultsFolder(), "window-host.png");
        var geometry = Tool("xdotool", "getwindowgeometry", window);
        var position = PositionPattern().Match(geometry);
        Assert.True(position.Success, geometry);
        var x = int.Parse(position.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 200;
        var y = int.Parse(position.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) + 140;
        var pixel = string.Empty;
        var shown = Stopwatch.StartNew();
        while (true)
        {
            Tool("import", "-window", "root", shot);
            pixel = new FileInfo(shot).Length > 1000 ? Tool("convert", shot, "-format", $"%[pixel:p{{{x},{y}}}]", "info:").Trim() : string.Empty;
            if (Green().IsMatch(pixel) || shown.Elapsed > Patience)
            {
                break;
            }

            Thread.Sleep(200);
        }

        Assert.True(new FileInfo(shot).Length > 1000, "the screenshot is empty");
        Assert.Matches(Green(), pixel);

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
        X11Close.Request(_x!.Display, ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        WaitFor(l => l == "quit");
        WaitFor(l => l == "exited");
        Assert.Equal(0, _x!.WaitForExit());
    }

    // The keyboard's text as the window's text input composes it: shifted and unshifted punctuation and a letter
    // that has no key of its own on the display's layout; the field's rule drops what it does not take.
    [Fact]
    public void Typed_text_reaches_a_focused_field_through_the_windows_text_input()
    {
        StartDisplay();
        _x!.StartChild(typeof(WindowScene).Assembly.Location, "text-scene");
        WaitFor(l => l == "ready");
        var window = Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", WindowScene.Title).Split('\n')[0].Trim();
        Tool("xdotool", "windowfocus", "--sync", window);

        // Keys of the display's own layout only: a character outside it makes xdotool bind a spare key for a moment,
        // and a window that reads the event after the binding is undone gets nothing (the field's tests type others).
        Tool("xdotool", "type", "--delay", "60", "a-_B7c");
        WaitFor(l => l == "text a-_c");
        Tool("xdotool", "key", "--delay", "60", "BackSpace");
        WaitFor(l => l == "text a-_");
        Assert.DoesNotContain(Seen, l => l.StartsWith("text ", StringComparison.Ordinal) && (l.Contains('B', StringComparison.Ordinal) || l.Contains('7', StringComparison.Ordinal)));

        X11Close.Request(_x!.Display, ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        WaitFor(l => l == "exited");
        Assert.Equal(0, _x!.WaitForExit());
    }

    [Fact]
    public void A_window_larger_than_its_display_opens_at_the_display_size_with_its_aspect()
    {
        StartDisplay();
        _x!.StartChild(typeof(WindowScene).Assembly.Location, "large-scene");
        // The display is 640x480: 1280x720 scaled to its width.
        Assert.Equal("size 640x360 window 640x360", WaitFor(l => l.StartsWith("size ", StringComparison.Ordinal)));
        WaitFor(l => l == "exited");
        Assert.Equal(0, _x!.WaitForExit());
    }

    [Fact]
    public void The_exit_of_a_child_takes_the_lines_no_wait_had_read()
    {
        StartDisplay();
        _x!.StartChild(typeof(WindowScene).Assembly.Location, "large-scene");
        WaitFor(l => l.StartsWith("size ", StringComparison.Ordinal));
        Assert.Equal(0, _x!.WaitForExit());
        // A check after the end reads the child's last line too.
        Assert.Equal("exited", Seen[^1]);
    }

    private string[] Events(string name) => Seen.Where(l => l.StartsWith($"event {name}:", StringComparison.Ordinal)).ToArray();

    private void StartDisplay()
    {
        Assert.NotNull(XDisplaySession.Which("xdotool"));
        Assert.NotNull(XDisplaySession.Which("import"));
        _x = XDisplaySession.Start(90, 200, "640x480x24", Patience);
    }

    private void StartChild() => _x!.StartChild(typeof(WindowScene).Assembly.Location, "window-scene");

    private string WaitFor(Func<string, bool> match) => _x!.WaitFor(match);

    private void WaitUntil(Func<bool> condition) => _x!.WaitUntil(condition);

    private string Tool(string name, params string[] args) => _x!.Tool(name, args);

    [GeneratedRegex(@"Position: (\d+),(\d+)")]
    private static partial Regex PositionPattern();

    [GeneratedRegex(@"^s?rgba?\(0,(255|100%),0")]
    private static partial Regex Green();

}
