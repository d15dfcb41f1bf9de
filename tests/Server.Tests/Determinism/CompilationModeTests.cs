using System.Diagnostics;
using Server.Tests.Network;

namespace Server.Tests.Determinism;

/// <summary>
/// The battle plays to the same bytes however the runtime compiles it: each mode runs in a child process of this
/// assembly, and every mode prints the same world.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class CompilationModeTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    // Each mode differs from the default in what code the JIT produces for the same method at the same moment.
    private static readonly (string Name, string? Variable)[] Modes =
    [
        ("default", null),
        ("no tiering", "DOTNET_TieredCompilation"),
        ("no quick JIT for loops", "DOTNET_TC_QuickJitForLoops"),
        ("no tiered PGO", "DOTNET_TieredPGO"),
    ];

    [Fact]
    public async Task The_seeded_match_prints_one_world_hash_and_one_outcome_under_every_compilation_mode()
    {
        var runs = (await Task.WhenAll(Modes.Select(m => RunAsync(m.Variable, "server", "match", "--seed", "7", "--stats"))))
            .Select(static lines => lines.Where(static l => !l.StartsWith("ticks per second", StringComparison.Ordinal)).ToArray())
            .ToList();

        var expected = runs[0];
        Assert.Contains(expected, l => l.StartsWith("world hash: ", StringComparison.Ordinal));
        Assert.Contains(expected, l => l.StartsWith("winner: ", StringComparison.Ordinal));
        for (var i = 1; i < runs.Count; i++)
        {
            Assert.True(expected.SequenceEqual(runs[i]), Modes[i].Name + " printed\n" + string.Join('\n', runs[i]) + "\nbut the default\n" + string.Join('\n', expected));
        }
    }

    [Fact]
    public async Task A_served_battle_ends_in_one_state_on_the_server_and_its_clients_under_every_compilation_mode()
    {
        // One at a time: the battle runs in real time over the loopback.
        var runs = new List<string[]>();
        foreach (var (_, variable) in Modes)
        {
            runs.Add(await RunAsync(variable, ServedBattle.Mode));
        }

        var expected = runs[0];
        var server = Assert.Single(expected, l => l.StartsWith("server ", StringComparison.Ordinal));
        Assert.All(expected.Where(l => l.StartsWith("client ", StringComparison.Ordinal)), l => Assert.Equal(server["server ".Length..], l["client ".Length..]));
        Assert.Equal(2, expected.Count(l => l.StartsWith("client ", StringComparison.Ordinal)));
        Assert.StartsWith("winner: ", expected[^1], StringComparison.Ordinal);
        for (var i = 1; i < runs.Count; i++)
        {
            Assert.True(expected.SequenceEqual(runs[i]), Modes[i].Name + " printed\n" + string.Join('\n', runs[i]) + "\nbut the default\n" + string.Join('\n', expected));
        }
    }

    // The lines of the child's standard output (its log goes to standard error); fails unless it exits with 0.
    private static async Task<string[]> RunAsync(string? variable, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet, [typeof(TestHost).Assembly.Location, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (_, other) in Modes)
        {
            if (other is not null)
            {
                info.Environment.Remove(other);
            }
        }

        if (variable is not null)
        {
            info.Environment[variable] = "0";
        }

        using var process = Process.Start(info)!;
        using var cancel = new CancellationTokenSource(Limit);
        var output = process.StandardOutput.ReadToEndAsync(cancel.Token);
        var error = process.StandardError.ReadToEndAsync(cancel.Token);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException((variable ?? "default") + " run did not end");
        }

        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(process.ExitCode == 0, (variable ?? "default") + " run exited with " + process.ExitCode + ": " + await error);
        return lines;
    }
}
