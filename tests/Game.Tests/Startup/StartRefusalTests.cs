using System.Diagnostics;
using System.Text.Json.Nodes;
using Vantor.Content;

namespace Game.Tests.Startup;

/// <summary>
/// What a program reads at its start and cannot go on with ends it with one line and exit code 1, never with the
/// runtime's abort: the catalog refused (by a loot box's odds, its chest tree, one opening's size or an id it names but
/// does not define), for the backend peer, the game and the battle server alike, and a window the game cannot open (no
/// display, or no device on it).
/// Each runs as a child process of this assembly on folders of its own.
/// </summary>
public sealed class StartRefusalTests(Xunit.Abstractions.ITestOutputHelper report) : IDisposable
{
    private const string Shop = SampleBackendCatalog.ResourcePrefix + "shop.json";
    private const string Economy = SampleBackendCatalog.ResourcePrefix + "economy.json";
    private const string Battle = SampleBackendCatalog.ResourcePrefix + "battle.json";
    private const string Season = SampleBackendCatalog.ResourcePrefix + SampleSeasonSchedule.SeasonPart;
    private const string QuestGroups = SampleBackendCatalog.ResourcePrefix + "quest-groups.json";

    // Only a hang guard: each run ends within seconds of its start.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    private readonly string _home = Directory.CreateTempSubdirectory("start-refusal-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    public static TheoryData<string, string, string> RefusedCatalogs()
    {
        var faults = new (string Part, Func<string> Text, string Named)[]
        {
            // 200 different entries, 40 draws, a capacity of 5: the capacity binds over (40 + 1) x 200 steps.
            (Shop, () => WoodenChestWith(Group(40, capacity: 5, Enumerable.Range(1, 200).Select(Coins))),
                "part 'shop' section 'LootBoxes': Loot box 'wooden-chest', group 'huge': its odds cannot be worked out: its capacity of 5 can bind over 40 draws of 200 entries, 8200 steps an opening (at most 8192)"),
            (Shop, () => WoodenChestWith(Group(100_000_000, capacity: null, [Coins(1)])),
                "part 'shop' section 'LootBoxes': Loot box 'wooden-chest', group 'huge': its odds cannot be worked out: a walk over its volume of 100000000 takes 100000001 steps (at most 8388608), and 100000000 draws of 1 entries 100000001 steps an opening (at most 8192)"),
            // The gold chest opens the level-6 reward, which gives the gold chest.
            (Economy, () => Replace(SampleBackendCatalog.ReadResource(Economy), "\"LootBoxId\": {\"String\": \"gold-chest\"}", "\"LootBoxId\": {\"String\": \"level-6-reward\"}"),
                "the part 'economy', item 'shop-gold-chest', field 'LootBoxId': the chest shop-gold-chest holds itself (shop-gold-chest -> shop-gold-chest)"),
            // Within the odds' bounds, but no answer carries 200,000 grants (and up to 5 of the chest's own groups).
            (Shop, () => WoodenChestWith(Group(200_000, capacity: null, [Coins(1)])),
                "the part 'shop', loot box 'wooden-chest', field 'Groups': the loot box wooden-chest gives up to 200,005 things in one opening; an answer brings 16,384 at most"),
            // Ids that name nothing the catalog defines: an item, a loot box, a currency and a chest.
            (Shop, () => Replace(SampleBackendCatalog.ReadResource(Shop), "\"ItemId\": \"oak-shield\"", "\"ItemId\": \"no-such-item\""),
                "the part 'shop', loot box 'wooden-chest', field 'Groups/gear': names the item 'no-such-item', which the catalog does not define"),
            (Economy, () => ReplaceIn(SampleBackendCatalog.ReadResource(Economy), "common-chest", "{\"LootBoxId\": {\"String\": \"wooden-chest\"}", "{\"LootBoxId\": {\"String\": \"no-such-box\"}"),
                "the part 'economy', item 'common-chest', field 'LootBoxId': names the loot box 'no-such-box', which the catalog does not define"),
            (Shop, () => Replace(SampleBackendCatalog.ReadResource(Shop), "\"Currency\": \"soft\", \"MinAmount\": 20", "\"Currency\": \"no-such-currency\", \"MinAmount\": 20"),
                "the part 'shop', loot box 'wooden-chest', field 'Groups/coins': names the currency 'no-such-currency', which the catalog does not define"),
            (Economy, () => Replace(SampleBackendCatalog.ReadResource(Economy), "\"Name\": \"shop-gold-chest\"", "\"Name\": \"no-such-chest\""),
                "the part 'economy', loot box 'level-6-reward', field 'Groups/reward': names the chest 'no-such-chest', which the catalog does not define"),
        };
        var data = new TheoryData<string, string, string>();
        foreach (var program in new[] { "gateway", "game", "server" })
        {
            foreach (var (part, text, named) in faults)
            {
                data.Add(program, part + "\n" + text(), named);
            }
        }

        // A bot of no character: the match between two of them never ended; one of a character named by nothing, left
        // blank or left out alike. A fatigue of no status effect: the match played on without it.
        var battle = SampleBackendCatalog.ReadResource(Battle);
        var noCharacter = "the part 'battle', item 'bot-novice', field 'Character': is blank or left out, and must name a character";
        var bots = new (string Text, string Named)[]
        {
            (Replace(battle, "\"Character\": {\"String\": \"knight\"}", "\"Character\": {\"String\": \"no-such-character\"}"),
                "the part 'battle', item 'bot-novice', field 'Character': names the character 'no-such-character', which the catalog does not define"),
            (Replace(battle, "\"Character\": {\"String\": \"knight\"}", "\"Character\": {\"String\": \"\"}"), noCharacter),
            (Replace(battle, "\"Character\": {\"String\": \"knight\"},", string.Empty), noCharacter),
            (Replace(battle, "\"Value\": {\"String\": \"fatigue\"}", "\"Value\": {\"String\": \"no-such-effect\"}"),
                "the part 'battle', item 'battle/fatigue-status-effect', field 'Value': names the status effect 'no-such-effect', which the catalog does not define"),
        };
        foreach (var program in new[] { "gateway", "game", "server", "server-bots" })
        {
            foreach (var (text, named) in bots)
            {
                data.Add(program, Battle + "\n" + text, named);
            }
        }

        // A fatigue left out with its whole item, an armor gain no fight wears down, prices and packs in no currency, and
        // fields told in the entry that holds them, as their file spells them.
        var economy = SampleBackendCatalog.ReadResource(Economy);
        var values = new (string Part, string Text, string Named)[]
        {
            (Battle, Replace(battle, ItemText(battle, "battle/fatigue-status-effect"), string.Empty),
                "the part 'battle', item 'battle/fatigue-status-effect', field 'Value': is blank or left out, and must name a status effect"),
            (Battle, ReplaceIn(battle, "knight-crest_action-resolve_option-armorgain", "\"OptionValue\": {\"Double\": 4.0}", "\"OptionValue\": {\"Double\": 1e308}"),
                "the part 'battle', item 'knight-crest_action-resolve_option-armorgain', field 'OptionValue': Property value is out of range [-16777216, 16777216]. Actual 1E+308."),
            (Economy, ReplaceIn(economy, "hard-for-soft", "\"PriceCurrency\": { \"String\": \"soft\" }", "\"PriceCurrency\": { \"String\": \"\" }"),
                "the part 'economy', item 'hard-for-soft', field 'PriceCurrency': is blank or left out, and must name a currency"),
            (Economy, ReplaceIn(economy, "victory-chest", "\"PriceCurrency\": {\"String\": \"victory-points\"}, ", string.Empty),
                "the part 'economy', item 'victory-chest', field 'PriceCurrency': is blank or left out, and must name a currency"),
            (QuestGroups, ReplaceIn(SampleBackendCatalog.ReadResource(QuestGroups), "daily_step1", "\"quest-track-shards-small\"", "\"no-such-box\""),
                "the part 'quest-groups', item 'daily_step1', field 'RewardLootBox': Loot box with id = no-such-box not found"),
            (Battle, ReplaceIn(battle, "knight", "\"CardCurrency\": {\"String\": \"shard\"}", "\"CardCurrency\": {\"String\": \"no-such-stackable\"}"),
                "the part 'battle', item 'knight', field 'CardCurrency': names the stackable 'no-such-stackable', which the catalog does not define"),
        };
        foreach (var program in new[] { "gateway", "game", "server" })
        {
            foreach (var (part, text, named) in values)
            {
                data.Add(program, part + "\n" + text, named);
            }
        }

        // The peer moves the season's dates: a season part laid out otherwise that lacks one is refused, not aborted on.
        var laid = JsonNode.Parse(Replace(SampleBackendCatalog.ReadResource(Season), "\"schedule/end_at\"", "\"schedule/ends\""))!
            .ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, IndentSize = 1 });
        data.Add("gateway", Season + "\n" + laid, "the part season-pass.json has no schedule/end_at on its item 'spring-pass' to move");

        return data;
    }

    [Theory]
    [MemberData(nameof(RefusedCatalogs))]
    public async Task A_refused_catalog_ends_the_program_with_its_one_line_and_exit_1(string program, string partAndText, string named)
    {
        var part = partAndText[..partAndText.IndexOf('\n', StringComparison.Ordinal)];
        var file = Path.Combine(_home, "part.json");
        await File.WriteAllTextAsync(file, partAndText[(part.Length + 1)..]);
        string[] args = program switch
        {
            "gateway" => ["gateway", "serve", "--listen", "0", "--web-port", "0", "--data", Path.Combine(_home, "peer")],
            "game" => ["game", "--profile", Path.Combine(_home, "profile")],
            "server-bots" => ["server", "match", "--seed", "7", "--bots", "bot-novice,bot-novice"],
            _ => ["server", "match", "--seed", "7"],
        };

        var (code, errors) = await Run(["on-catalog", part, file, .. args], display: null);

        Assert.True(code == 1, "exit code " + code + ": " + string.Join(" | ", errors));
        Assert.DoesNotContain(errors, static line => line.Contains("Unhandled exception", StringComparison.Ordinal));
        var server = program.StartsWith("server", StringComparison.Ordinal);
        var refused = server
            ? Assert.Single(errors, static line => line.Contains("[server] " + CatalogRefusedException.Prefix, StringComparison.Ordinal))
            : Assert.Single(errors);

        // The whole line: the program's (or the log's) own beginning, then the refusal and its one problem.
        if (server)
        {
            Assert.EndsWith(" [server] " + CatalogRefusedException.Prefix + named, refused, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(program + ": " + CatalogRefusedException.Prefix + named, refused);
        }
    }

    // Loaded and written back with another indent, no value changed: the peer moves its dates all the same.
    [Theory]
    [InlineData(SampleSeasonSchedule.SeasonPart)]
    [InlineData(SampleSeasonSchedule.QuestGroupsPart)]
    public async Task A_moved_part_laid_out_otherwise_is_served(string name)
    {
        var part = SampleBackendCatalog.ResourcePrefix + name;
        var file = Path.Combine(_home, "part.json");
        await File.WriteAllTextAsync(file, JsonNode.Parse(SampleBackendCatalog.ReadResource(part))!
            .ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, IndentSize = 1 }));
        using var child = Start(["on-catalog", part, file, "gateway", "serve", "--listen", "0", "--web-port", "0", "--data", Path.Combine(_home, "peer")], display: null);
        var error = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Patience);

        var first = await child.StandardOutput.ReadLineAsync(limit.Token);

        Assert.True(first is not null && first.StartsWith("gateway: ", StringComparison.Ordinal), "the peer did not start: " + first + " " + (child.HasExited ? await error : string.Empty));
        var output = child.StandardOutput.ReadToEndAsync();
        Assert.Equal(0, Kill(child.Id, Terminate));
        await child.WaitForExitAsync(limit.Token);
        await output;
        Assert.True(child.ExitCode == 0, "exit code " + child.ExitCode + ": " + await error);
    }

    private static readonly string LongSocketPath = "/tmp/" + new string('x', 110) + "/X0";

    public static TheoryData<string, string?, string?, string> NoWindow => new()
    {
        // No X server has this display; with no driver asked for, drawing offscreen instead is no window either.
        { "a display nobody serves", ":65000", null, "no display answers at DISPLAY=:65000" },
        { "no display at all", null, null, "no display is set (neither DISPLAY nor WAYLAND_DISPLAY)" },
        // Names the probe can make no endpoint of: a host of nothing, and a socket's path longer than its address holds.
        { "a display of an empty host", "[]:0", null, "no display answers at DISPLAY=[]:0" },
        { "a display socket's path too long", LongSocketPath, null, "no display answers at DISPLAY=" + LongSocketPath },
        // A newline in it is told, not obeyed: the line stays one.
        { "a display holding a newline", ":65000\n:65001", null, "no display answers at DISPLAY=\":65000\\n:65001\"" },
        // The display answers, but no GL driver loads: the device fails.
        { "a device that cannot be made", null, "offscreen", "no graphics device could be made (" },
    };

    [Theory]
    [MemberData(nameof(NoWindow))]
    public async Task A_window_that_cannot_open_ends_the_game_with_its_one_line_and_exit_1(string what, string? display, string? driver, string why)
    {
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["SDL_VIDEODRIVER"] = driver,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_RUNTIME_DIR"] = null,
            ["SDL_VIDEO_EGL_DRIVER"] = driver is null ? null : Path.Combine(_home, "no-such-libEGL.so"),
        };

        var (code, errors) = await Run(["game", "--profile", Path.Combine(_home, "profile")], environment);

        Assert.True(code == 1, what + ": exit code " + code + ": " + string.Join(" | ", errors));
        Assert.StartsWith("game: could not open its window: " + why, Assert.Single(errors), StringComparison.Ordinal);
        // The run ended as a quit does: its log is written out to the end, the line among it.
        var log = Assert.Single(Directory.GetFiles(Path.Combine(_home, "xdg-state"), "*.log", SearchOption.AllDirectories));
        Assert.Contains("could not open its window", await File.ReadAllTextAsync(log), StringComparison.Ordinal);
        Assert.Empty(RuntimeFiles());
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("unix")]
    public async Task A_display_that_takes_the_connection_and_never_answers_ends_the_game_with_its_one_line_and_exit_1(string kind)
    {
        using var display = new FakeXDisplay(kind, answersFirst: false);

        var (code, errors) = await Run(["game", "--profile", Path.Combine(_home, "profile")], NoDisplayBut(display.Name));

        Assert.True(code == 1, kind + ": exit code " + code + ": " + string.Join(" | ", errors));
        Assert.Equal("game: could not open its window: no display answers at DISPLAY=" + display.Name, Assert.Single(errors));
        Assert.Empty(PeerFolders());
        Assert.Empty(RuntimeFiles());
    }

    [Fact]
    public async Task One_stop_signal_ends_a_start_up_the_display_holds_and_leaves_nothing_behind()
    {
        // It answers the game's first look, then keeps the window's own connect waiting.
        using var display = new FakeXDisplay("tcp", answersFirst: true);
        using var child = Start(["game", "--profile", Path.Combine(_home, "profile")], NoDisplayBut(display.Name));
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Patience);
        try
        {
            await display.Second.WaitAsync(limit.Token);
            Assert.Equal(0, Kill(child.Id, Terminate));
            await child.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
            Assert.Fail("one signal did not end the start-up: " + await error);
        }

        await output;
        Assert.True(child.ExitCode == Vantor.Game.ShutdownSignals.ForcedExitCode, "exit code " + child.ExitCode + ": " + await error);
        var log = await File.ReadAllTextAsync(Assert.Single(Directory.GetFiles(Path.Combine(_home, "xdg-state"), "*.log", SearchOption.AllDirectories)));
        Assert.Contains("SIGTERM: closing the game", log, StringComparison.Ordinal);
        Assert.Empty(PeerFolders());
        Assert.Empty(RuntimeFiles());
    }

    // The start-up's phases in their order, as the log tells them; a signal in each stops the start there.
    private static readonly string[] Phases = ["options", "peer", "compose", "window", "art", "bootstrap", "manifest", "services", "connect", "sign-in"];

    public static TheoryData<string, int> SignalledPhases()
    {
        var data = new TheoryData<string, int>();
        foreach (var phase in Phases)
        {
            data.Add(phase, phase.Length % 2 == 0 ? Terminate : Interrupt);
        }

        // A terminal closed under the game: before its peer's socket folder, with it and the window, and at the end.
        foreach (var phase in new[] { "options", "window", "sign-in" })
        {
            data.Add(phase, HangUp);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SignalledPhases))]
    public async Task A_signal_in_a_start_up_phase_stops_it_there_with_exit_code_0(string phase, int signal)
    {
        var name = signal switch { Terminate => "SIGTERM", HangUp => "SIGHUP", _ => "SIGINT" };
        // The agreement was accepted on an earlier run: the start-up goes on past its question to the meta session.
        new Playhost.Native.ConsentRecord { AgreementAccepted = true, AgreementVersion = Playhost.Native.Services.AgreementModule.AgreementVersion }
            .Write(Support.GameSession.ProductFolder(Directory.CreateDirectory(Path.Combine(_home, "xdg-data")).FullName));
        var (code, output, error) = await RunWhole(["signal-at", phase, signal.ToString(System.Globalization.CultureInfo.InvariantCulture), "game", "--profile", Path.Combine(_home, "profile")],
            display: null, "the signal did not end the start-up: ");
        var lines = output.Split('\n').Select(static l => l.TrimEnd('\r')).ToList();
        Assert.True(code == 0, phase + ": exit code " + code + ": " + error);
        var signalled = lines.IndexOf("signalled " + phase);
        Assert.True(signalled >= 0, phase + " never began: " + string.Join(" | ", lines));
        // Nothing begins after the signal: the start stopped where it stood.
        Assert.DoesNotContain(lines.Skip(signalled + 1), static l => l.StartsWith("begun ", StringComparison.Ordinal));
        Assert.DoesNotContain("the signal was not taken", lines);

        var log = File.ReadAllLines(Assert.Single(Directory.GetFiles(Path.Combine(_home, "xdg-state"), "*.log", SearchOption.AllDirectories)));
        var told = Array.FindIndex(log, l => l.Contains(name + ": closing the game", StringComparison.Ordinal));
        Assert.True(told >= 0, "the signal was not logged");
        // The phases before the window's frames stop at the next check and say so; the later ones end as a quit does.
        if (Array.IndexOf(Phases, phase) <= Array.IndexOf(Phases, "bootstrap"))
        {
            Assert.Contains(log, l => l.EndsWith(name + ": the start-up stopped in its " + phase + " phase", StringComparison.Ordinal));
        }

        // The peer's note of a slow unit of work tells the machine's load, not the stop.
        var loud = log[told..].Where(static l => (System.Text.RegularExpressions.Regex.IsMatch(l, @"^\[\s*(Warning|Error)\s*\]") || l.Contains("Exception", StringComparison.Ordinal))
            && !l.Contains(" was too long", StringComparison.Ordinal)).ToList();
        Assert.True(loud.Count == 0, "logged as the game stopped:\n" + string.Join("\n", loud));
        var closed = Assert.Single(log, l => l.Contains(name + ": the game closed ", StringComparison.Ordinal));
        report.WriteLine(phase + ": " + closed[closed.IndexOf(name, StringComparison.Ordinal)..]);
        Assert.Empty(PeerFolders());
        Assert.Empty(RuntimeFiles());
    }

    // Only X at the given display: no compositor, no driver asked for.
    private static Dictionary<string, string?> NoDisplayBut(string x) => new()
    {
        ["DISPLAY"] = x,
        ["SDL_VIDEODRIVER"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["XDG_RUNTIME_DIR"] = null,
    };

    public static TheoryData<string, string, string> NoCompositor => new()
    {
        // Today's native library dies of the first, and waits on the second for ever.
        { "a socket that closes at once", "closes", "no display answers at WAYLAND_DISPLAY=" },
        { "a socket that says nothing", "silent", "no display answers at WAYLAND_DISPLAY=" },
        // Set, it stands before the game's choice of drivers, and names none.
        { "an empty SDL_VIDEODRIVER", "empty", "SDL_VIDEODRIVER is set but names no video driver" },
    };

    [Theory]
    [MemberData(nameof(NoCompositor))]
    public async Task A_display_socket_that_is_no_compositor_ends_the_game_with_its_one_line_exit_1_and_no_folder_left(string what, string kind, string why)
    {
        var socketPath = Path.Combine(_home, "wl.sock");
        using var compositor = new FakeCompositor(socketPath, closeAtOnce: kind == "closes");
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["XDG_RUNTIME_DIR"] = null,
            ["WAYLAND_DISPLAY"] = kind == "empty" ? null : socketPath,
            ["SDL_VIDEODRIVER"] = kind == "empty" ? string.Empty : null,
        };

        var (code, errors) = await Run(["game", "--profile", Path.Combine(_home, "profile")], environment);

        Assert.True(code == 1, what + ": exit code " + code + ": " + string.Join(" | ", errors));
        Assert.StartsWith("game: could not open its window: " + why, Assert.Single(errors), StringComparison.Ordinal);
        Assert.Empty(PeerFolders());
        Assert.Empty(RuntimeFiles());
    }

    [Fact]
    public async Task Two_stop_signals_in_a_row_end_the_game_at_once_and_leave_no_folder_behind()
    {
        using var child = Start(["game", "--profile", Path.Combine(_home, "profile")], display: null);
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Patience);
        // The embedded peer's socket folder is made after the game holds its signals.
        while (PeerFolders().Length == 0)
        {
            if (child.HasExited)
            {
                Assert.Fail("the game ended before its peer started: " + await error);
            }

            await Task.Delay(TimeSpan.FromMilliseconds(50), limit.Token);
        }

        Assert.Equal(0, Kill(child.Id, Terminate));
        Assert.Equal(0, Kill(child.Id, Terminate));
        await child.WaitForExitAsync(limit.Token);
        await output;

        // The second signal ends it at once; one the first's orderly stop outran ends it as a quit does.
        Assert.True(child.ExitCode is 0 or Vantor.Game.ShutdownSignals.ForcedExitCode, "exit code " + child.ExitCode + ": " + await error);
        Assert.Empty(PeerFolders());
        Assert.Empty(RuntimeFiles());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_temporary_folder_too_long_for_a_socket_puts_the_peers_socket_in_the_runtime_folder()
    {
        // The runtime folder leaves the peer's socket room, whatever TMPDIR this run was given.
        var runtime = TestSupport.ShortFolders.Create("start-refusal-run-", "vantor-gateway-XXXXXX/gateway.sock");
        var temporary = Directory.CreateDirectory(Path.Combine(_home, new string('t', 60), new string('m', 60))).FullName;
        using var child = Start(["game", "--profile", Path.Combine(_home, "profile")],
            new Dictionary<string, string?> { ["SDL_VIDEODRIVER"] = "offscreen", ["TMPDIR"] = temporary, ["XDG_RUNTIME_DIR"] = runtime });
        try
        {
            var output = child.StandardOutput.ReadToEndAsync();
            var error = child.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(Patience);
            while (Directory.GetDirectories(runtime, "vantor-gateway-*").Length == 0)
            {
                if (child.HasExited)
                {
                    Assert.Fail("the game ended before its peer started, exit code " + child.ExitCode + ": " + await error);
                }

                await Task.Delay(TimeSpan.FromMilliseconds(50), limit.Token);
            }

            Assert.Equal(0, Kill(child.Id, Terminate));
            await child.WaitForExitAsync(limit.Token);
            await output;
            Assert.True(child.ExitCode == 0, "exit code " + child.ExitCode + ": " + await error);
            Assert.Empty(Directory.GetDirectories(runtime));
            Assert.Empty(Directory.GetDirectories(temporary, "vantor-gateway-*"));
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
            }

            Directory.Delete(runtime, recursive: true);
        }
    }

    private const int Terminate = 15;
    private const int Interrupt = 2;
    private const int HangUp = 1;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    // The child's temporary folder: what the game makes there is its own to remove.
    private string Temporary => Directory.CreateDirectory(Path.Combine(_home, "tmp")).FullName;

    private string[] PeerFolders() => Directory.GetDirectories(Temporary, "vantor-gateway-*");

    // The runtime's diagnostic socket and debugger pipes, which it removes on an exit it runs itself.
    private string[] RuntimeFiles() => [.. Directory.GetFiles(Temporary, "dotnet-diagnostic-*"), .. Directory.GetFiles(Temporary, "clr-debug-pipe-*")];

    /// <summary>
    /// An X display's socket, on TCP or at the abstract Unix name of a display number no server here has, that takes
    /// connections and answers none, or only the first one, with a refusal of its setup.
    /// </summary>
    private sealed class FakeXDisplay : IDisposable
    {
        private readonly System.Net.Sockets.Socket _listener;
        private readonly List<System.Net.Sockets.Socket> _held = [];
        private readonly TaskCompletionSource _second = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Task _accepting;

        public FakeXDisplay(string kind, bool answersFirst)
        {
            (_listener, Name) = Bind(kind);
            _listener.Listen(8);
            _accepting = Task.Run(async () =>
            {
                try
                {
                    for (var count = 1; ; count++)
                    {
                        var link = await _listener.AcceptAsync();
                        lock (_held)
                        {
                            _held.Add(link);
                        }

                        if (count == 1 && answersFirst)
                        {
                            var setup = new byte[12];
                            for (int read = 0, got = 1; read < setup.Length && got > 0; read += got)
                            {
                                got = await link.ReceiveAsync(setup.AsMemory(read));
                            }

                            // Refused (0), no reason, protocol 11.0, no words after.
                            await link.SendAsync(new byte[] { 0, 0, 11, 0, 0, 0, 0, 0 });
                        }

                        if (count == 2)
                        {
                            _second.TrySetResult();
                        }
                    }
                }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
                {
                    // Closed with the test.
                }
            });
        }

        /// <summary>The display's name for DISPLAY.</summary>
        public string Name { get; }

        /// <summary>Done once a second connection was taken: the one after the game's first look.</summary>
        public Task Second => _second.Task;

        public void Dispose()
        {
            _listener.Dispose();
            _accepting.Wait();
            lock (_held)
            {
                _held.ForEach(static link => link.Dispose());
            }
        }

        // Display numbers far above the window tests' own; one taken is passed over.
        private static (System.Net.Sockets.Socket, string) Bind(string kind)
        {
            for (var number = 5000; number < 6000; number++)
            {
                var socket = kind == "tcp"
                    ? new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp)
                    : new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                try
                {
                    socket.Bind(kind == "tcp"
                        ? new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 6000 + number)
                        : new System.Net.Sockets.UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + number));
                    return (socket, (kind == "tcp" ? "127.0.0.1:" : ":") + number);
                }
                catch (System.Net.Sockets.SocketException)
                {
                    socket.Dispose();
                }
            }

            throw new InvalidOperationException("no display number from 5000 to 5999 is free");
        }
    }

    /// <summary>A Unix socket where a compositor would listen, that accepts and then closes at once or says nothing.</summary>
    private sealed class FakeCompositor : IDisposable
    {
        private readonly System.Net.Sockets.Socket _listener;
        private readonly List<System.Net.Sockets.Socket> _held = [];
        private readonly Task _accepting;

        public FakeCompositor(string path, bool closeAtOnce)
        {
            _listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            _listener.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            _listener.Listen(8);
            _accepting = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var link = await _listener.AcceptAsync();
                        if (closeAtOnce)
                        {
                            link.Dispose();
                            continue;
                        }

                        lock (_held)
                        {
                            _held.Add(link);
                        }
                    }
                }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
                {
                    // Closed with the test.
                }
            });
        }

        public void Dispose()
        {
            _listener.Dispose();
            _accepting.Wait();
            lock (_held)
            {
                _held.ForEach(static link => link.Dispose());
            }
        }
    }

    /// <summary>Runs this assembly as a child with folders of its own; the exit code and the lines of standard error.</summary>
    private async Task<(int Code, List<string> Errors)> Run(string[] args, Dictionary<string, string?>? display)
    {
        var (code, _, error) = await RunWhole(args, display, "the child did not end: ");
        return (code, [.. error.Split('\n').Select(static l => l.TrimEnd('\r')).Where(static l => l.Length > 0)]);
    }

    /// <summary>Runs this assembly as a child with folders of its own; its exit code, standard output and standard error.</summary>
    private async Task<(int Code, string Output, string Error)> RunWhole(string[] args, Dictionary<string, string?>? display, string hung)
    {
        using var child = Start(args, display);
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Patience);
        try
        {
            await child.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
            throw new TimeoutException(hung + await error);
        }

        return (child.ExitCode, await output, await error);
    }

    /// <summary>Starts this assembly as a child with folders of its own, its temporary folder among them.</summary>
    private Process Start(string[] args, Dictionary<string, string?>? display)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        // SIGINT at its default: a run started as a background job ignores it, and its child would too.
        var info = TestSupport.DefaultSignals.Start(dotnet, [typeof(Program).Assembly.Location, .. args]);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        foreach (var (variable, kind) in new[] { ("XDG_DATA_HOME", "xdg-data"), ("XDG_STATE_HOME", "xdg-state"), ("XDG_CONFIG_HOME", "xdg-config"), ("XDG_CACHE_HOME", "xdg-cache") })
        {
            info.Environment[variable] = Directory.CreateDirectory(Path.Combine(_home, kind)).FullName;
        }

        info.Environment["ALSOFT_DRIVERS"] = "null";
        info.Environment["TMPDIR"] = Temporary;
        // The game starts itself again with its heap's cap, as a player's does.
        info.Environment.Remove(Playhost.Desktop.NativeArenas.Variable);
        // A window that does open is drawn offscreen, unless the case says what display there is.
        foreach (var (variable, value) in display ?? new Dictionary<string, string?> { ["SDL_VIDEODRIVER"] = "offscreen" })
        {
            info.Environment[variable] = value;
            if (value is null)
            {
                info.Environment.Remove(variable);
            }
        }

        var child = Process.Start(info)!;
        child.StandardInput.Close();
        return child;
    }

    private static string WoodenChestWith(JsonObject group)
    {
        var shop = JsonNode.Parse(SampleBackendCatalog.ReadResource(Shop))!.AsObject();
        var chest = shop["LootBoxes"]!.AsArray().Select(static b => b!.AsObject()).Single(static b => (string?)b["Id"] == "wooden-chest");
        chest["Groups"]!.AsArray().Add(group);
        return shop.ToJsonString();
    }

    private static JsonObject Group(int volume, int? capacity, IEnumerable<JsonObject> entries)
    {
        var group = new JsonObject { ["Id"] = "huge", ["Volume"] = volume, ["Entries"] = new JsonArray([.. entries]) };
        if (capacity is { } bound)
        {
            group["Capacity"] = bound;
        }

        return group;
    }

    private static JsonObject Coins(int amount) => new()
    {
        ["Thing"] = new JsonObject { ["Currency"] = new JsonObject { ["Currency"] = "soft", ["MinAmount"] = amount, ["MaxAmount"] = amount } },
        ["Weight"] = 1,
    };

    // The first of what in the entry of that id.
    private static string ReplaceIn(string text, string id, string what, string with)
    {
        var at = text.IndexOf(what, text.IndexOf("\"Id\": \"" + id + "\"", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.True(at >= 0, id + ": " + what);
        return string.Concat(text.AsSpan(0, at), with, text.AsSpan(at + what.Length));
    }

    // The item of that id as the part's file holds it, with the comma that follows it.
    private static string ItemText(string text, string id)
    {
        var at = text.IndexOf("\"Id\": \"" + id + "\"", StringComparison.Ordinal);
        var start = text.LastIndexOf('{', at);
        return text[start..(text.IndexOf("\n    },", at, StringComparison.Ordinal) + "\n    },".Length)];
    }

    private static string Replace(string text, string what, string with)
    {
        Assert.Contains(what, text, StringComparison.Ordinal);
        return text.Replace(what, with, StringComparison.Ordinal);
    }
}
