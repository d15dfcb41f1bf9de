/*
 * Tests two pure helpers behind a process restart: one builds the new environment with a cap on
 * malloc arenas, the other splits a raw command line into arguments. Both get made-up input, so no
 * process is started.
 */
using System.Collections;
using System.Text;
using Playhost.Desktop;

namespace Desktop.Tests;

public sealed class NativeArenasTests
{
    /// <summary>
    /// The flag says whether a restart is expected. Other glibc tunables do not count as a cap.
    /// </summary>
    public static TheoryData<string[], bool> Environments => new()
    {
        { ["PATH=/usr/bin", "HOME=/root"], true },
        { [], true },
        { ["MALLOC_ARENA_MAX=8"], false },
        // Set but empty is still the starter's choice.
        { ["MALLOC_ARENA_MAX="], false },
        { ["GLIBC_TUNABLES=glibc.malloc.arena_max=4"], false },
        { ["GLIBC_TUNABLES=glibc.malloc.tcache_count=0"], true },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_restart_adds_the_cap_to_the_whole_environment_unless_one_is_set(string[] given, bool restarts)
    {
        var variables = new Hashtable();
        foreach (var entry in given)
        {
            // Splits at the first equals sign, so a GLIBC_TUNABLES value keeps its own.
            var at = entry.IndexOf('=', StringComparison.Ordinal);
            variables[entry[..at]] = entry[(at + 1)..];
        }

        var environment = NativeArenas.RestartEnvironment(variables);

        if (!restarts)
        {
            Assert.Null(environment);
            return;
        }

        Assert.NotNull(environment);
        // A Hashtable has no fixed order, so both sides are sorted, with the MALLOC_ entry placed
        // last.
        Assert.Equal([.. given.Order(StringComparer.Ordinal), "MALLOC_ARENA_MAX=2"], [.. environment.Where(e => !e.StartsWith("MALLOC_", StringComparison.Ordinal)).Order(StringComparer.Ordinal), .. environment.Where(e => e.StartsWith("MALLOC_", StringComparison.Ordinal))]);
    }

    [Fact]
    public void A_command_line_keeps_every_argument_as_given_and_an_unterminated_one_is_refused()
    {
        // Every argument ends in a NUL, so two in a row enclose an empty argument that must
        // survive.
        var raw = Encoding.UTF8.GetBytes("/usr/bin/dotnet\0Vantor.Game.dll\0\0--profile\0/tmp/Spieler Ä\0");

        Assert.Equal(["/usr/bin/dotnet", "Vantor.Game.dll", "", "--profile", "/tmp/Spieler Ä"], NativeArenas.CommandLine(raw));
        Assert.Throws<FormatException>(() => NativeArenas.CommandLine(Encoding.UTF8.GetBytes("dotnet\0game")));
        Assert.Throws<FormatException>(() => NativeArenas.CommandLine([]));
    }
}
