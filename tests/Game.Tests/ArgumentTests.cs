/*
 * Checks how command-line arguments become game options or a refusal. Most tests hand an argument
 * array to GameWindow.TryParse and compare either the parsed options or the reason it gives back.
 * The exit codes are checked through GameWindow.Run, which ends with 2 for refused arguments, and
 * through ClientComposition.Run, which ends with 1 when the local peer cannot start. Tests that
 * read the error text swap the process-wide Console.Error for a StringWriter and put the old
 * writer back in a finally block before they compare.
 */
namespace Game.Tests;

public sealed class ArgumentTests
{
    /// <summary>
    /// No arguments at all is a valid command line. Without --seed the seed is null, not 0, and the
    /// last row uses the largest 64-bit unsigned value, so the seed has to be parsed as a ulong: a
    /// signed or narrower type would refuse it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, null, false)]
    [InlineData(new[] { "--battle", "--seed", "7" }, true, 7ul, false)]
    [InlineData(new[] { "--seed", "18446744073709551615", "--report" }, false, ulong.MaxValue, true)]
    public void The_entry_point_reads_battle_seed_and_report(string[] args, bool battle, ulong? seed, bool report)
    {
        Assert.True(Vantor.Game.GameWindow.TryParse(args, out var options, out _));
        // None of the rows passes --mode, so Mode has to stay null.
        Assert.Equal((battle, seed, report, (string?)null), (options.Battle, options.Seed, options.Report, options.Mode));
    }

    /// <summary>
    /// The second column is the text CheckMode returns, and null there means the mode is accepted.
    /// </summary>
    [Theory]
    [InlineData("satchel-short", null)]
    [InlineData("satchel-duel", null)]
    // A battle mode of another kind, and one the catalog lacks.
    [InlineData("sandbox-yard", "unknown match definition: sandbox-yard (the catalog has satchel-duel, satchel-short, satchel-squads)")]
    [InlineData("satchel-endless", "unknown match definition: satchel-endless (the catalog has satchel-duel, satchel-short, satchel-squads)")]
    public void The_mode_names_a_match_definition_of_the_catalog(string mode, string? problem)
    {
        // Parsing succeeds in all four rows, even for the two modes refused below: the id is only
        // taken over here, and whether it can be played is decided against a loaded catalog.
        Assert.True(Vantor.Game.GameWindow.TryParse(["--battle", "--mode", mode], out var options, out _));
        Assert.Equal(mode, options.Mode);
        var catalog = (Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)Vantor.Content.SampleCatalog.Load();
        // The message lists the catalog's usable ids, so adding or renaming a satchel match
        // definition in the sample catalog changes the text expected here.
        Assert.Equal(problem, Vantor.Game.GameWindow.CheckMode(catalog, mode));
    }

    [Fact]
    public void A_network_battle_waits_for_the_servers_answer_as_long_as_it_is_told()
    {
        // The parser's reason is passed as the assertion message, so a failure shows why the
        // arguments were refused.
        Assert.True(Vantor.Game.GameWindow.TryParse(["--join", "qorframe://127.0.0.1:7777/battle?game=g&auth=t", "--connect-timeout", "240"], out var told, out var problem), problem);
        Assert.True(Vantor.Game.GameWindow.TryParse(["--join", "qorframe://127.0.0.1:7777/battle?game=g&auth=t"], out var plain, out _));

        // A timeout that was not given stays null instead of being filled in by the parser, so
        // later code can tell "not set" from a number the player chose.
        Assert.Equal((240, null), (told.ConnectSeconds, plain.ConnectSeconds));
    }

    [Fact]
    public void The_bag_export_is_off_unless_asked_for()
    {
        // The flag is a bare switch: it takes no value and may stand last.
        Assert.True(Vantor.Game.GameWindow.TryParse(["--join", "qorframe://127.0.0.1:7777/battle?game=g&auth=t", "--bag-export"], out var asked, out _));
        Assert.True(Vantor.Game.GameWindow.TryParse(["--battle"], out var plain, out _));
        Assert.Equal((true, false), (asked.BagExport, plain.BagExport));
    }

    [Fact]
    public void The_trust_roots_file_the_launch_link_and_the_profile_folder_are_read()
    {
        Assert.True(Vantor.Game.GameWindow.TryParse(["--trust-roots", "peer/ca.crt", "--deep-link", "vantor://join/squad/7", "--profile", "saves/one"],
            out var options, out _));
        // The two paths come back as the relative text that was typed, while the link is held as a
        // Uri and is therefore compared through AbsoluteUri.
        Assert.Equal(("peer/ca.crt", "vantor://join/squad/7", "saves/one"), (options.TrustRoots, options.DeepLink?.AbsoluteUri, options.Profile));
    }

    /// <summary>
    /// The first row leaves out the optional flags: the ping port is then 0, and the manifest
    /// address is built from the gateway's host with port 7710. The second row gives both, which
    /// replace those values, and also shows that the order of the flags does not matter and that
    /// --gateway may stand beside --join.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--gateway", "127.0.0.1:7700", "--trust-roots", "ca.crt" }, "127.0.0.1", 7700, 0, "https://127.0.0.1:7710/meta/manifest")]
    [InlineData(new[] { "--trust-roots", "ca.crt", "--gateway", "peer.local:17700", "--ping-port", "17702", "--manifest", "https://peer.local:9/m",
        "--join", "qorframe://127.0.0.1:7777/battle?game=g&auth=t" }, "peer.local", 17700, 17702, "https://peer.local:9/m")]
    public void A_gateway_started_apart_names_its_region_and_manifest(string[] args, string host, int port, int ping, string manifest)
    {
        Assert.True(Vantor.Game.GameWindow.TryParse(args, out var options, out var problem), problem);
        // The expected backend is a new object, so this comparison relies on RemoteBackend being
        // equal by value.
        Assert.Equal(new Vantor.Game.RemoteBackend(host, port, "ca.crt", ping, new Uri(manifest)), options.Gateway);
    }

    [Fact]
    public void A_data_folder_the_local_peer_cannot_use_ends_the_game_with_exit_code_1_before_any_window_opens()
    {
        using var folder = new TempFolder();
        // A file where the peer's folder would be.
        folder.Write(Vantor.Game.GameBackend.DataFolderName, "not a folder");
        var error = new StringWriter();
        var previous = Console.Error;
        // The writer has to be swapped before Run, or the message would go to the real standard
        // error and the search below would find nothing.
        Console.SetError(error);
        try
        {
            // Starts below the argument parser with ready-made options, so the exit code comes
            // from the failed start and not from a refused argument.
            Assert.Equal(1, Vantor.Game.ClientComposition.Run(new Vantor.Game.ClientOptions { DataFolder = folder.Path }));
        }
        finally
        {
            Console.SetError(previous);
            // This static outlives the test, so it is cleared even when the assertion fails;
            // otherwise a later test could see a path inside the deleted temporary folder.
            Playhost.Application.PersistentDataPath = null!;
        }

        // Tests running beside this one may write to the same standard error meanwhile.
        Assert.Contains(error.ToString().Split('\n'), static l => l.StartsWith("backend: the local peer did not start: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trust_roots_file_that_does_not_exist_ends_the_game_with_exit_code_2_before_any_window_opens() =>
        Assert.Equal(2, Vantor.Game.GameWindow.Run(["--trust-roots", "/no/such/ca.crt"]));

    /// <summary>
    /// The mode is refused although --battle is not given with it.
    /// </summary>
    [Fact]
    public void An_unknown_mode_ends_the_game_with_exit_code_2_before_any_window_opens() =>
        Assert.Equal(2, Vantor.Game.GameWindow.Run(["--mode", "satchel-endless"]));

    /// <summary>
    /// A flag that needs a value is refused both when it comes last and when another flag follows:
    /// in "--mode --battle" the second word is not taken as the id. An empty auth value counts as a
    /// missing ticket. The port -1 in one message is what Uri reports when an address of an unknown
    /// scheme names no port.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "-1" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "seven" }, "--seed needs a whole number")]
    [InlineData(new[] { "--fast" }, "unknown argument: --fast")]
    [InlineData(new[] { "--mode" }, "--mode needs a match definition id")]
    [InlineData(new[] { "--mode", "--battle" }, "--mode needs a match definition id")]
    [InlineData(new[] { "--trust-roots" }, "--trust-roots needs a PEM file")]
    [InlineData(new[] { "--trust-roots", "--battle" }, "--trust-roots needs a PEM file")]
    [InlineData(new[] { "--deep-link", "lobby/offer" }, "--deep-link needs an absolute URI")]
    [InlineData(new[] { "--deep-link" }, "--deep-link needs an absolute URI")]
    [InlineData(new[] { "--profile" }, "--profile needs a folder")]
    [InlineData(new[] { "--profile", "--battle" }, "--profile needs a folder")]
    [InlineData(new[] { "--join" }, "--join needs the address a game server printed")]
    [InlineData(new[] { "--join", "--battle" }, "--join needs the address a game server printed")]
    [InlineData(new[] { "--join", "127.0.0.1:7777" }, "--join: the join address is not an absolute address")]
    [InlineData(new[] { "--join", "udp://127.0.0.1:7777/battle?game=loopback&auth=t" }, "--join: the join address has the scheme 'udp', not 'qorframe'")]
    [InlineData(new[] { "--join", "qorframe://127.0.0.1:7777/battle?game=loopback" }, "--join: the join address carries no seat ticket ('auth')")]
    [InlineData(new[] { "--join", "qorframe://127.0.0.1:7777/battle?game=loopback&auth=" }, "--join: the join address carries no seat ticket ('auth')")]
    [InlineData(new[] { "--join", "qorframe://127.0.0.1:7777/battle?auth=t" }, "--join: the join address names no game ('game')")]
    [InlineData(new[] { "--join", "qorframe://127.0.0.1:0/battle?game=loopback&auth=t" }, "--join: the join address needs a port from 1 to 65535, not 0")]
    [InlineData(new[] { "--join", "qorframe://127.0.0.1/battle?game=loopback&auth=t" }, "--join: the join address needs a port from 1 to 65535, not -1")]
    [InlineData(new[] { "--join", "qorframe:///battle?game=loopback&auth=t" }, "--join: the join address names no host")]
    [InlineData(new[] { "--join", "qorframe://127.0.0.1:7777/b?game=g&auth=t", "--battle" }, "--battle and --join exclude each other")]
    [InlineData(new[] { "--join", "qorframe://127.0.0.1:7777/b?game=g&auth=t", "--connect-timeout", "0" }, "--connect-timeout needs a whole number of seconds from 1 to 3600")]
    [InlineData(new[] { "--join", "qorframe://127.0.0.1:7777/b?game=g&auth=t", "--connect-timeout" }, "--connect-timeout needs a whole number of seconds from 1 to 3600")]
    [InlineData(new[] { "--gateway", "127.0.0.1:7700" }, "--gateway needs --trust-roots FILE")]
    [InlineData(new[] { "--gateway", "127.0.0.1:0", "--trust-roots", "ca.crt" }, "--gateway needs HOST:PORT with a port from 1 to 65535")]
    [InlineData(new[] { "--gateway", "127.0.0.1:port", "--trust-roots", "ca.crt" }, "--gateway needs HOST:PORT")]
    [InlineData(new[] { "--gateway", "127.0.0.1", "--trust-roots", "ca.crt" }, "--gateway needs HOST:PORT")]
    [InlineData(new[] { "--gateway" }, "--gateway needs HOST:PORT")]
    [InlineData(new[] { "--gateway", "h:1", "--trust-roots", "ca.crt", "--manifest", "http://h:7710/meta/manifest" }, "--manifest needs an https address")]
    [InlineData(new[] { "--gateway", "h:1", "--trust-roots", "ca.crt", "--ping-port", "0" }, "--ping-port needs a port from 1 to 65535")]
    [InlineData(new[] { "--manifest", "https://h/meta/manifest" }, "--ping-port and --manifest need --gateway")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string problem)
    {
        Assert.False(Vantor.Game.GameWindow.TryParse(args, out _, out var reason));
        // Only the start of the reason is compared, so a row may give a shorter text: "--gateway
        // needs HOST:PORT" also matches the longer message about the port range.
        Assert.StartsWith(problem, reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_join_address_gives_the_game_the_server_and_the_seat_ticket_and_travels_with_the_ticket_only_as_auth()
    {
        Assert.True(Vantor.Game.GameWindow.TryParse(["--join", "qorframe://127.0.0.1:7777/battle?game=Loop%20back&auth=a%2Bb%3D"], out var options, out _));
        var game = options.Join!;
        // The query values arrive decoded: %20 becomes a space, %2B a plus and %3D an equals sign,
        // which turns a%2Bb%3D into a+b=.
        Assert.Equal(("Loop back", "127.0.0.1", 7777, "a+b="), (game.Game, game.Host, game.Port, game.Ticket));
        // The travel address encodes the values again, drops the path and puts auth before game.
        // OriginalString is compared because Uri.ToString would turn %20 back into a space.
        Assert.Equal("qorframe://127.0.0.1:7777?auth=a%2Bb%3D&game=Loop%20back", game.TravelAddress().OriginalString);
        // The text form must leave the ticket out, so that printing the join address does not
        // reveal it.
        Assert.DoesNotContain("a+b", game.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_join_address_ends_the_game_with_exit_code_2_without_quoting_its_ticket()
    {
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            // The wrong scheme causes the refusal, while the address still carries a ticket that
            // the message could have quoted.
            Assert.Equal(2, Vantor.Game.GameWindow.Run(["--join", "udp://127.0.0.1:7777/battle?game=loopback&auth=secret-ticket"]));
        }
        finally
        {
            Console.SetError(previous);
        }

        // Proves that the refusal was really captured; without it the next check would also pass
        // on empty output.
        Assert.Contains("scheme 'udp'", error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("secret-ticket", error.ToString(), StringComparison.Ordinal);
    }
}
