using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands;
using Veltrix.Gateway.Client.Serialization;
using Veltrix.Gateway.Protocol;
using Xunit.Abstractions;
using static Gateway.Tests.Hosting.LinkBudgetTests;

namespace Gateway.Tests.Hosting;

/// <summary>
/// Commands whose JSON comes near the largest request a signed-in link may send, from several links at once: once
/// they are answered and the links gone, the peer holds nothing of them, no buffer of their reading kept for later.
/// </summary>
[Collection(nameof(HeapMeasured))]
public sealed class LargeCommandHeapTests(ITestOutputHelper output)
{
    private const int Links = 4;
    private const long Kept = 16L * 1024 * 1024;

    public static TheoryData<string> Values => new()
    {
        "plain text",
        "text with escapes",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public async Task Large_json_commands_leave_nothing_held_once_answered(string value)
    {
        var settings = new PeerSettings { ReadTimeout = TimeSpan.FromMinutes(5), IdleClose = TimeSpan.FromMinutes(5), ActualizeAtSignIn = false };
        await using var peer = await TestPeer.StartAsync(settings: settings);
        var links = new List<LinkClient>();
        try
        {
            for (var i = 0; i < Links; i++)
            {
                var link = await LinkClient.ConnectAsync(peer.Endpoint);
                links.Add(link);
                await link.WriteAsync(Frame(Uncompressed(Envelope("auth", new Request { Auth = new AuthRequest { Factors = new Factors() } }))));
                Assert.NotNull(Answer((await link.ReadFrameAsync())!).Response.Success.Auth.Authenticated);
            }

            // Each link's command, compressed, decodes to the largest envelope a request may declare.
            var frames = links.Select((_, i) => Frame(Compressed(Command("large-" + i, value == "text with escapes", settings.Lz4SizeCap)))).ToList();
            var idle = GC.GetTotalMemory(forceFullCollection: true);

            await Task.WhenAll(links.Select(async (link, i) =>
            {
                await link.WriteAsync(frames[i]);
                var answer = Answer((await link.ReadFrameAsync(TimeSpan.FromMinutes(2)))!);
                Assert.Equal("large-" + i, answer.RequestId);
                // Too large a player to keep: refused, nothing changed.
                Assert.Equal(2, answer.Response.Error.Code);
            }));

            foreach (var link in links)
                await link.DisposeAsync();
            links.Clear();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
            {
                while (peer.Peer.SessionCount > 0)
                    await Task.Delay(20, limit.Token);
            }

            var kept = GC.GetTotalMemory(forceFullCollection: true) - idle;
            output.WriteLine($"{Links} commands of {settings.Lz4SizeCap >> 20} MiB ({value}): {kept >> 20} MiB kept after a full collection");
            Assert.InRange(kept, long.MinValue, Kept);
        }
        finally
        {
            foreach (var link in links)
                await link.DisposeAsync();
        }
    }

    // An attribute command whose one value brings the envelope to the size given.
    private static byte[] Command(string id, bool escaped, int size)
    {
        var name = CustomCommandEncoder.TypeFullName(typeof(ApplyStringAttributeCommand));
        var envelope = Envelope(id, Request(name, string.Empty));
        var room = size - envelope.Length - 64;
        var text = escaped ? string.Concat(Enumerable.Repeat("\\n", room / 2)) : new string('x', room);
        return Envelope(id, Request(name, text));
    }

    private static Request Request(string name, string text) => new()
    {
        ExecuteCommand = new ExecuteCommandRequest
        {
            TransactionId = Guid.NewGuid().ToString("N"),
            Command = new Command { Custom = new CustomCommand { TypeFullName = name, Json = "{\"Attributes\":{\"shown/large\":\"" + text + "\"}}" } },
        },
    };
}
