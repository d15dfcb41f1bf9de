using Server.Tests.Support;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Network;

namespace Server.Tests.Network;

/// <summary>The join command against a live server: whatever goes wrong ends it with one line and exit code 1.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class JoinCommandTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static TheoryData<string, string> Failures => new()
    {
        // The client's catalog lacks the server's battle mode: the server is refused before anything is built.
        { "catalog without the mode", "Can't find battleModeId = satchel-short blueprint in catalog" },

        // A frame of the running battle fails: the client ends as if the connection were lost.
        { "failing frame", "connection lost: the script failed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_server_that_cannot_be_joined_or_a_failing_frame_ends_join_with_one_line_and_code_1(string failure, string line)
    {
        ISatchelDefinitionCatalog catalog = failure == "failing frame" ? LoopbackMatch.Sample : TestCatalog.Create();
        var script = new ScriptedLocalInput { OnPacking = (_, _, _) => throw new InvalidOperationException("the script failed") };
        using var match = new LoopbackMatch();
        using var output = new StringWriter();
        using var error = new StringWriter();
        using var cancel = new CancellationTokenSource(Limit);
        var join = Task.Factory.StartNew(() => NetworkCommands.Join(catalog, match.Server.JoinAddresses[0], output, error, cancel.Token, script),
            TaskCreationOptions.LongRunning);

        match.RunUntil(() => join.IsCompleted, Limit);

        Assert.Equal(1, await join);
        Assert.Empty(output.ToString());
        Assert.Equal(line + Environment.NewLine, error.ToString());
    }
}
