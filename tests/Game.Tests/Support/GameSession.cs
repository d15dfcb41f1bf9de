using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Desktop.Tests.Window;
using Vantor.Gateway.Testing;
using WindowTesting;

namespace Game.Tests.Support;

/// <summary>
/// The game on its own 1280 x 720 Xvfb display with "--report": waits on the state its lines describe, drives the
/// mouse with xdotool at window pixels and saves screenshots into TestResults/screens.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly XDisplaySession _x;
    private string? _window;

    private GameSession(XDisplaySession x) => _x = x;

    public GameReport Report { get; } = new();

    public IReadOnlyList<string> Seen => _x.Seen;

    /// <summary>The game's process id.</summary>
    public int ProcessId => _x.ChildId;

    /// <summary>One of the game's own XDG folders ("data", "state", "config", "cache"), under a temporary folder.</summary>
    public string UserFolder(string kind) => _x.UserFolder(kind);

    public string Window => _window ??= _x.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", Vantor.Game.GameWindow.Title).Split('\n')[0].Trim();

    /// <summary>Starts the game with the arguments; "--report" is added.</summary>
    public static GameSession Start(int firstDisplay, TimeSpan patience, params string[] args) =>
        StartWithPreferences(firstDisplay, patience, new Dictionary<string, string>(), args);

    /// <summary>Starts the game as <see cref="Start"/> does, its player preferences holding the given texts.</summary>
    public static GameSession StartWithPreferences(int firstDisplay, TimeSpan patience, IReadOnlyDictionary<string, string> preferences,
        params string[] args) =>
        Launch(firstDisplay, patience, data =>
        {
            WritePreferences(data, preferences);
            // The agreement was accepted on an earlier run of this data folder.
            new Playhost.Native.ConsentRecord { AgreementAccepted = true, AgreementVersion = Playhost.Native.Services.AgreementModule.AgreementVersion }
                .Write(ProductFolder(data));
        }, args);

    /// <summary>Starts the game as <see cref="Start"/> does on a display of another size (one a window may be resized to fill).</summary>
    public static GameSession StartOnScreen(int firstDisplay, TimeSpan patience, (int Width, int Height) screen, params string[] args) =>
        Launch(firstDisplay, patience, static data =>
        {
            new Playhost.Native.ConsentRecord { AgreementAccepted = true, AgreementVersion = Playhost.Native.Services.AgreementModule.AgreementVersion }
                .Write(ProductFolder(data));
        }, args, screen: screen);

    /// <summary>Starts the game as <see cref="Start"/> does with the variables set over the session's own (a sound driver, say).</summary>
    public static GameSession StartWithEnvironment(int firstDisplay, TimeSpan patience, IReadOnlyDictionary<string, string> environment,
        params string[] args) =>
        Launch(firstDisplay, patience, static data =>
        {
            new Playhost.Native.ConsentRecord { AgreementAccepted = true, AgreementVersion = Playhost.Native.Services.AgreementModule.AgreementVersion }
                .Write(ProductFolder(data));
        }, args, environment);

    /// <summary>
    /// Starts the game as <see cref="Start"/> does on an account the caller writes into the game's own data folder
    /// (given to <paramref name="prepareAccount"/>), such as one on the test's peer.
    /// </summary>
    public static GameSession StartWithAccount(int firstDisplay, TimeSpan patience, Action<string> prepareAccount, params string[] args) =>
        Launch(firstDisplay, patience, data =>
        {
            new Playhost.Native.ConsentRecord { AgreementAccepted = true, AgreementVersion = Playhost.Native.Services.AgreementModule.AgreementVersion }
                .Write(ProductFolder(data));
            prepareAccount(ProductFolder(data));
        }, args);

    /// <summary>Starts another window of this assembly (a gallery over the game, say) as <see cref="StartWithAccount"/> starts the game.</summary>
    public static GameSession StartChildWithAccount(string child, int firstDisplay, TimeSpan patience, Action<string> prepareAccount, params string[] args) =>
        Launch(firstDisplay, patience, data =>
        {
            new Playhost.Native.ConsentRecord { AgreementAccepted = true, AgreementVersion = Playhost.Native.Services.AgreementModule.AgreementVersion }
                .Write(ProductFolder(data));
            prepareAccount(ProductFolder(data));
        }, args, child: child);

    /// <summary>
    /// Starts the game on a data folder no run has used, or on a copy of another session's data folder, as a second
    /// start of the same user finds it.
    /// </summary>
    public static GameSession StartFresh(int firstDisplay, TimeSpan patience, string? dataOf, params string[] args) =>
        StartFreshWithEnvironment(firstDisplay, patience, dataOf, new Dictionary<string, string>(), args);

    /// <summary>Starts the game as <see cref="StartFresh"/> does with the variables set over the session's own.</summary>
    public static GameSession StartFreshWithEnvironment(int firstDisplay, TimeSpan patience, string? dataOf, IReadOnlyDictionary<string, string> environment,
        params string[] args) =>
        Launch(firstDisplay, patience, data =>
        {
            if (dataOf is not null)
            {
                Copy(ProductFolder(dataOf), ProductFolder(data));
            }
        }, args, environment);

    private static GameSession Launch(int firstDisplay, TimeSpan patience, Action<string> prepareData, string[] args,
        IReadOnlyDictionary<string, string>? environment = null, string child = "game", (int Width, int Height)? screen = null)
    {
        var (width, height) = screen ?? (Vantor.Game.GameWindow.Width, Vantor.Game.GameWindow.Height);
        var x = XDisplaySession.Start(firstDisplay, firstDisplay + 100,
            width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture) + "x24", patience);
        try
        {
            prepareData(x.UserFolder("data"));
            // Unless the folder came from an earlier session: an account past the lobby tutorial on the peer the game
            // hosts; a test of the tutorial names its own "--profile".
            if (!File.Exists(Path.Combine(ProductFolder(x.UserFolder("data")), Playhost.CredentialStore.FileName)))
            {
                PeerAccounts.CreatePastTutorial(ProductFolder(x.UserFolder("data")));
            }

            foreach (var (variable, value) in environment ?? new Dictionary<string, string>())
            {
                x.Environment[variable] = value;
            }

            x.StartChild(typeof(Program).Assembly.Location, [child, .. args, "--report"]);
            return new GameSession(x);
        }
        catch
        {
            x.Dispose();
            throw;
        }
    }

    /// <summary>Takes lines until the reported state satisfies the condition.</summary>
    public GameReport WaitUntil(Func<GameReport, bool> condition)
    {
        _x.WaitUntil(() => condition(Report.Update(_x.Seen)));
        return Report;
    }

    /// <summary>
    /// Takes lines until the condition holds and the frame that told it stands on the window: a shot or a click from
    /// then on meets the state the lines describe, not the frame before it.
    /// </summary>
    public GameReport WaitDrawn(Func<GameReport, bool>? condition = null) =>
        WaitUntil(r => r.IsDrawn && (condition is null || condition(r)));

    /// <summary>
    /// Clicks the reported button and waits until the game took the click ("clicked NAME") and the frame it changed
    /// stands on the window.
    /// </summary>
    public GameReport ClickTaken(string name) => ClickTaken(WaitUntil(r => r.Button(name) is not null).Button(name)!.Value.Centre, name);

    /// <summary>Clicks there and waits as <see cref="ClickTaken(string)"/> does for the object of that name to take it.</summary>
    public GameReport ClickTaken((int X, int Y) at, string name)
    {
        Click(at);
        WaitFor(l => l == "clicked " + name);
        return WaitDrawn();
    }

    /// <summary>
    /// Clicks there and waits up to <paramref name="within"/> for the object of that name to take the click; true once
    /// it did and its frame stands on the window. For a button that may not take clicks yet, clicked again on false.
    /// </summary>
    public bool TryClickTaken((int X, int Y) at, string name, TimeSpan within)
    {
        var from = Seen.Count;
        var until = DateTime.UtcNow + within;
        Click(at);
        var taken = false;
        WaitUntil(_ =>
        {
            for (; from < Seen.Count && !taken; from++)
            {
                taken = Seen[from] == "clicked " + name;
            }

            return taken || DateTime.UtcNow >= until;
        });
        if (taken)
        {
            WaitDrawn();
        }

        return taken;
    }

    /// <summary>
    /// Reads the game's lines for that long. The report hears of lines only while a wait reads them, so after a sleep
    /// it still tells the state from before; after this it is current.
    /// </summary>
    public GameReport Settle(TimeSpan time)
    {
        var until = DateTime.UtcNow + time;
        return WaitUntil(_ => DateTime.UtcNow >= until);
    }

    /// <summary>
    /// Waits until the condition holds and the button has stood in one place for <see cref="StillFor"/>, and returns
    /// where it stands. Buttons such as the result screen's Leave grow or slide into place over their first frames: a
    /// click at the first place reported lands beside them.
    /// </summary>
    public GameReport.Box StillButton(string name, Func<GameReport, bool>? also = null) =>
        StillValue(r => r.Button(name), also);

    /// <summary>
    /// Waits until the reported value (a box, a frame) is there, the condition holds, the value has not changed for
    /// <see cref="StillFor"/> and its frame stands on the window; returns it.
    /// </summary>
    public T StillValue<T>(Func<GameReport, T?> value, Func<GameReport, bool>? also = null)
        where T : struct
    {
        T? last = null;
        var since = DateTime.UtcNow;
        WaitUntil(r =>
        {
            var now = value(r);
            if (!Nullable.Equals(now, last) || (also is not null && !also(r)))
            {
                last = now;
                since = DateTime.UtcNow;
                return false;
            }

            return now is not null && r.IsDrawn && DateTime.UtcNow - since >= StillFor;
        });
        return last!.Value;
    }

    /// <summary>Clicks the button once it stands still (see <see cref="StillButton"/>) and returns where it was clicked.</summary>
    public GameReport.Box ClickStill(string name, Func<GameReport, bool>? also = null)
    {
        var box = StillButton(name, also);
        Click(box.Centre);
        return box;
    }

    /// <summary>How long a button's reported box must not change before it counts as in place.</summary>
    public static readonly TimeSpan StillFor = TimeSpan.FromSeconds(0.75);

    /// <summary>
    /// The first line so far that matches, else the next one: a wait on the report reads lines too, and may have read
    /// the one looked for already.
    /// </summary>
    public string SawOrWaitFor(Func<string, bool> match) => Seen.FirstOrDefault(match) ?? WaitFor(match);

    public string WaitFor(Func<string, bool> match)
    {
        var line = _x.WaitFor(match);
        Report.Update(_x.Seen);
        return line;
    }

    public void Move((int X, int Y) at) =>
        _x.Tool("xdotool", "mousemove", "--window", Window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));

    /// <summary>From one point to another in even steps, as a hand moves.</summary>
    public void Glide((int X, int Y) from, (int X, int Y) to, int steps)
    {
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            Move(((int)MathF.Round(from.X + ((to.X - from.X) * t)), (int)MathF.Round(from.Y + ((to.Y - from.Y) * t))));
        }
    }

    public void Press() => _x.Tool("xdotool", "mousedown", "1");

    public void Release() => _x.Tool("xdotool", "mouseup", "1");

    public void Click((int X, int Y) at)
    {
        Move(at);
        _x.Tool("xdotool", "click", "1");
    }

    public void RightClick() => _x.Tool("xdotool", "click", "3");

    /// <summary>Resizes the window as a player drags its border; the game tells the new size with "screen WxH".</summary>
    public void Resize(int width, int height) =>
        _x.Tool("xdotool", "windowsize", "--sync", Window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    /// <summary>Puts the window's corner at that point of the display, as a player drags its title bar.</summary>
    public void MoveWindow(int x, int y) =>
        _x.Tool("xdotool", "windowmove", "--sync", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Types the text on the keyboard into the focused window.</summary>
    public void Type(string text) => _x.Tool("xdotool", "type", "--delay", "60", text);

    /// <summary>Presses a key (an X key name such as "BackSpace") that many times.</summary>
    public void Key(string name, int times) =>
        _x.Tool("xdotool", "key", "--delay", "60", "--repeat", times.ToString(CultureInfo.InvariantCulture), name);

    // A loaded machine may draw the first frames late: the shot is taken again until it shows something.
    public void Shot(string name)
    {
        var path = Path.Combine(XDisplaySession.ScreensFolder(), name);
        for (var attempt = 0; attempt < 10; attempt++)
        {
            _x.Tool("import", "-window", "root", path);
            if (new FileInfo(path).Length > 1000)
            {
                return;
            }

            Thread.Sleep(400);
        }

        Assert.Fail("the screenshot " + name + " is empty");
    }

    /// <summary>
    /// Takes the screenshot again until the state it checks shows on it (a fade has dimmed the screen, a panel is
    /// drawn), or the patience runs out: the caller asserts on the last shot, so a state that never comes still fails.
    /// A loaded machine draws fades slower than any fixed wait allows for.
    /// </summary>
    public void ShotUntil(string name, Func<bool> shows)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Shot(name);
            if (shows() || clock.Elapsed > ShotPatience)
            {
                return;
            }

            // Reads the game's lines meanwhile, so a wait after this finds the report current.
            Settle(TimeSpan.FromMilliseconds(150));
        }
    }

    /// <summary>How long <see cref="ShotUntil"/> takes shots for the state it waits for.</summary>
    public static readonly TimeSpan ShotPatience = TimeSpan.FromSeconds(45);

    /// <summary>
    /// Takes the screenshot once the boxes have stopped changing: no sooner than <paramref name="atLeast"/> from now,
    /// then again until two shots in a row agree on every box's brightness. A loaded machine draws fades slower than
    /// any fixed wait allows for.
    /// </summary>
    public void ShotSettled(string name, TimeSpan atLeast, params GameReport.Box[] boxes)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(atLeast);
        double[]? last = null;
        while (true)
        {
            Shot(name);
            var now = boxes.Select(b => Brightness(name, b)).ToArray();
            // Boxes all pure black are a window not drawn yet, which two shots in a row agree on as well.
            var drawn = now.Any(static b => b > 0);
            if (drawn && last is not null && now.Zip(last).All(static p => Math.Abs(p.First - p.Second) < 0.004))
            {
                return;
            }

            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "the screen never settled for " + name);
            last = now;
            Thread.Sleep(250);
        }
    }

    /// <summary>How many colours a box of a saved screenshot holds: a flat rectangle has a handful, a sprite many.</summary>
    public int DistinctColors(string name, GameReport.Box box)
    {
        var path = Path.Combine(XDisplaySession.ScreensFolder(), name);
        var crop = FormattableString.Invariant($"{box.Width}x{box.Height}+{box.Left}+{box.Top}");
        return int.Parse(_x.Tool("convert", path, "-crop", crop, "-format", "%k", "info:").Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>The mean brightness (0 to 1) of a box of a saved screenshot.</summary>
    public double Brightness(string name, GameReport.Box box)
    {
        var path = Path.Combine(XDisplaySession.ScreensFolder(), name);
        var crop = FormattableString.Invariant($"{box.Width}x{box.Height}+{box.Left}+{box.Top}");
        return double.Parse(_x.Tool("convert", path, "-crop", crop, "-colorspace", "Gray", "-format", "%[fx:mean]", "info:").Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>The mean red, green and blue (0 to 1) of a box of a saved screenshot.</summary>
    public (double R, double G, double B) MeanColour(string name, GameReport.Box box)
    {
        var path = Path.Combine(XDisplaySession.ScreensFolder(), name);
        var crop = FormattableString.Invariant($"{box.Width}x{box.Height}+{box.Left}+{box.Top}");
        var means = _x.Tool("convert", path, "-crop", crop, "-format", "%[fx:mean.r] %[fx:mean.g] %[fx:mean.b]", "info:").Trim().Split(' ')
            .Select(static v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return (means[0], means[1], means[2]);
    }

    /// <summary>The share (0 to 1) of a box's pixels of a saved screenshot brighter than the level: text or lit art over a dimmed screen.</summary>
    public double BrightShare(string name, GameReport.Box box, double level)
    {
        var path = Path.Combine(XDisplaySession.ScreensFolder(), name);
        var crop = FormattableString.Invariant($"{box.Width}x{box.Height}+{box.Left}+{box.Top}");
        var threshold = FormattableString.Invariant($"{level * 100:0.#}%");
        return double.Parse(_x.Tool("convert", path, "-crop", crop, "-colorspace", "Gray", "-threshold", threshold, "-format", "%[fx:mean]", "info:").Trim(),
            CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the window as a window manager's close button does and returns the exit code.</summary>
    public int? Close()
    {
        X11Close.Request(_x.Display, ulong.Parse(Window, CultureInfo.InvariantCulture));
        return _x.WaitForExit();
    }

    /// <summary>Sends the game a signal (15 SIGTERM, 2 SIGINT, 1 SIGHUP).</summary>
    public void Signal(int signal) => _x.Signal(signal);

    /// <summary>The game's exit code once it ends within the time, else null.</summary>
    public int? WaitForExit(TimeSpan within) => _x.WaitForExit(within);

    /// <summary>Waits for the game to end by itself and returns its exit code, or null when it runs past the patience.</summary>
    public int? WaitForExit() => _x.WaitForExit();

    /// <summary>Closes the window: the game exits with 0 and logged no exception.</summary>
    public void CloseCleanly()
    {
        Assert.Equal(0, Close());
        Assert.DoesNotContain(Seen, static l => l.Contains("Exception", StringComparison.Ordinal));
    }

    public void Dispose() => _x.Dispose();

    /// <summary>The child's data folder: the product's folder under XDG_DATA_HOME.</summary>
    public static string ProductFolder(string data) =>
        Directory.CreateDirectory(Path.Combine(data, typeof(Program).Assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? "Game.Tests")).FullName;

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    // The store's file in the child's data folder.
    private static void WritePreferences(string data, IReadOnlyDictionary<string, string> preferences)
    {
        if (preferences.Count == 0)
        {
            return;
        }

        var folder = ProductFolder(data);
        var entries = new JsonObject();
        foreach (var (key, text) in preferences)
        {
            entries[key] = new JsonObject { ["text"] = text };
        }

        File.WriteAllText(Path.Combine(folder, Playhost.PreferencesStore.FileName), entries.ToJsonString());
    }
}
