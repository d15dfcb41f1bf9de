/*
 * Checks how GatewayApi turns answers, timeouts and lost links into results, exceptions and log
 * lines. Scripted joins a real client to a TLS server whose side of the stream the test reads and
 * writes itself. The usual path is to start a call without awaiting it, take the request with
 * ReadRequest, send a reply with Answer or end the link, and only then await the call; awaiting it
 * first would leave nobody to answer. Tests that check logging open CapturedLog before the client
 * starts and tell levels apart by the first letter of a line: E, W or I.
 */
using System.Buffers.Binary;
using System.Net.Security;
using Backend.Tests;
using Gateway.Tests.Client;
using Google.Protobuf;
using Vantor.Gateway.Testing;
using Veltrix.Common;
using Veltrix.Compression;
using Veltrix.Domain.Model.Players.Exceptions;
using Veltrix.Exceptions;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Exceptions;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Gateway.Tests.Api;

/// <summary>The dispatcher against a scripted gateway that answers with exactly the bytes a case needs.</summary>
public sealed class DispatchTests
{
    /// <summary>
    /// Several calls can share this one request because the id is not part of it: each call passes
    /// its own generator, and the id travels in the envelope.
    /// </summary>
    private static readonly Request TimeRequest = new() { GetCurrentTime = new GetCurrentTimeRequest() };

    // The last column: whether the dispatch logs the failure as an error; a refusal by a rule the protocol registers is
    // its caller's to handle, and one warning line.
    public static TheoryData<string, ResponseEnvelope, Type, string, bool> Answers => new()
    {
        { "registered code", Error(new() { Code = 4, Message = "nobody here" }), typeof(PlayerNotFoundException), "nobody here", false },
        { "internal error", Error(new() { Code = 1, Message = "m", Exception = "boom" }), typeof(ServerException), "1:boom", true },
        { "unregistered code, no exception text", Error(new() { Code = 4242, Message = "plain" }), typeof(ServerException), "4242:plain", true },
        { "serialized custom failure", Error(new() { Code = 99999, Message = "{}", Exception = "custom", CustomCode = 7 }), typeof(ServerException), "99999:custom", true },
        { "success without a case", new() { Response = new() { Success = new() } }, typeof(ProtocolException), "Unexpected success case None, expected GetCurrentTime", true },
        { "neither success nor error", new() { Response = new() }, typeof(ArgumentException), "Unsupported response (response={ })", true },
        { "envelope without a response", new(), typeof(ArgumentException), "Unsupported response (response={ })", true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Each_answer_fails_the_call_with_its_failure_logged_once(string name, ResponseEnvelope answer, Type failure, string message, bool logged)
    {
        using var log = CapturedLog.Open(debug: false);
        await using var gateway = await Scripted.StartAsync();
        var call = gateway.Api.GetCurrentTime(() => new RequestId("Req-" + name.Length));
        var request = await gateway.ReadRequest();
        // An answer finds its call by request id, so the row's envelope gets the id that really
        // went out.
        answer.RequestId = request.RequestId;
        await gateway.Answer(answer);

        var error = await Assert.ThrowsAnyAsync<Exception>(() => call.WaitAsync(TimeSpan.FromSeconds(10)));
        // IsType wants the exact type, so a subclass or a wrapping exception fails here.
        Assert.IsType(failure, error);
        // The code is put in front for server failures. The rows show which text wins: with
        // Message "m" and Exception "boom" the result is "1:boom", and with no exception text the
        // message is used, as in "4242:plain".
        Assert.Equal(message, error is ServerException server ? server.ErrorCode + ":" + server.Message : error.Message);
        var id = request.RequestId;
        // The two counts are opposites: a failure gives either one error line or one refusal
        // warning, and never both. The id is the one read from the wire, as the log writes it.
        Assert.Equal(logged ? 1 : 0, log.Lines.Count(line => line.StartsWith("E Error in DoRequest<T> (request_id=" + id + ")", StringComparison.Ordinal)));
        Assert.Equal(logged ? 0 : 1, log.Lines.Count(line => line == "W Request " + id + " (GetCurrentTime) refused with code " + answer.Response?.Error?.Code + ": " + message));
        // Only that row sets a custom code, and the code being unknown adds this warning to the
        // error line.
        Assert.Equal(
            name == "serialized custom failure" ? 1 : 0,
            log.Lines.Count(line => line == "W Custom exception with code 7 sent by server not registered"));
    }

    /// <summary>
    /// An empty type name and a missing one both come out as null, so callers have a single case to
    /// test for.
    /// </summary>
    [Theory]
    [InlineData("Some.Failure", "Some.Failure")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public async Task An_internal_error_names_its_failure_type_only_as_its_record_carries_it(string? recorded, string? named)
    {
        await using var gateway = await Scripted.StartAsync();
        var error = new Response.Types.Error { Code = 1, Message = "m", Exception = "Some.Failure: m" };
        // A generated protobuf setter throws on null, so the null row leaves the field unset
        // instead.
        if (recorded is not null)
        {
            error.TypeName = recorded;
        }

        // Called directly, so no request is sent and no answer is needed.
        var failure = Assert.IsType<ServerException>(gateway.Api.ReconstructException(error));

        Assert.Equal(named, failure.TypeName);
        // The text begins with the type name, yet it stays whole and the name is not taken from
        // it: in the rows without a recorded name TypeName is null all the same.
        Assert.Equal("Some.Failure: m", failure.Message);
    }

    [Fact]
    public async Task A_generated_id_goes_out_lower_cased_and_an_answer_in_capitals_completes_it_on_a_worker_thread()
    {
        await using var gateway = await Scripted.StartAsync();
        string? thread = null;
        // The last argument converts the success into the call's result. It also notes the name of
        // the thread it runs on, for the check at the end.
        var call = gateway.Api.DoRequest(TimeRequest, () => new RequestId("ABC"), success =>
        {
            thread = Thread.CurrentThread.Name;
            return success.ValueCase;
        });
        var request = await gateway.ReadRequest();
        Assert.Equal("abc", request.RequestId);
        // The pending call is known as "abc"; "ABC" must still complete it, so ids are matched
        // without regard to case.
        await gateway.Answer(new ResponseEnvelope { RequestId = "ABC", Response = new() { Success = new() { GetCurrentTime = new() } } });

        Assert.Equal(Response.Types.Success.ValueOneofCase.GetCurrentTime, await call.WaitAsync(TimeSpan.FromMinutes(1)));
        Assert.NotEqual("test service", thread);
    }

    [Fact]
    public async Task Client_failures_reach_the_caller_unchanged_and_logged()
    {
        using var log = CapturedLog.Open(debug: false);
        // Long enough that a loaded machine still makes the second call while the first waits.
        await using var gateway = await Scripted.StartAsync(timeout: TimeSpan.FromSeconds(2));

        var first = gateway.Api.DoRequest(TimeRequest, () => new RequestId("same"));
        // Reading the request makes sure that the first call is under way before its id is used
        // again.
        _ = await gateway.ReadRequest();
        // "SAME" is lower-cased to "same", so it clashes with the waiting call and is refused.
        await Assert.ThrowsAsync<ArgumentException>(() => gateway.Api.DoRequest(TimeRequest, () => new RequestId("SAME")));
        // Nobody answers the first: it times out.
        var timedOut = await Assert.ThrowsAnyAsync<Exception>(() => first.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.IsType<TimeoutException>(timedOut);
        // The id used twice is the client's failure; no answer in time is the peer's outcome, one warning line for its caller to tell.
        Assert.Single(log.Lines, line => line.StartsWith("E Error in DoRequest<T> (request_id=same)", StringComparison.Ordinal));
        Assert.Single(log.Lines, line => line.StartsWith("W Request same (", StringComparison.Ordinal) && line.Contains(") had no answer in time: Request timeout", StringComparison.Ordinal));

        // This client is never told to connect, so GetPlayer finds no link and fails.
        var idle = new GatewayClient("idle", new GatewayTlsConnectionFactory("127.0.0.1", 9, TimeSpan.FromSeconds(1), null, TQ.Common.Net.TlsTrust.CustomRoots), new GatewayClientSettings());
        var api = new GatewayApi(idle, new ApiHarness.SystemJson());
        await Assert.ThrowsAsync<ClientDisconnectedException>(() => api.GetPlayer(() => new RequestId("idle")));
        // No link is what the session's reconnects are for: a warning of one line.
        Assert.Single(log.Lines, line => line.StartsWith("W DoRequest<T> ended without an answer (request_id=idle): ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, line => line.StartsWith("E Error in DoRequest<T> (request_id=idle)", StringComparison.Ordinal));
    }

    // How a link with a request still waiting ends, and whether that request's end is warned of: the owner closing
    // the client as its session ends is nothing gone wrong.
    [Theory]
    [InlineData("closed by its owner", false)]
    [InlineData("disconnected", true)]
    [InlineData("gone from the gateway's side", true)]
    public async Task A_request_left_waiting_as_its_link_ends_is_warned_of_unless_the_owner_closed_the_client(string how, bool warned)
    {
        using var log = CapturedLog.Open(debug: false);
        await using var gateway = await Scripted.StartAsync();
        var call = gateway.Api.DoRequest(TimeRequest, () => new RequestId("left"));
        // The request must have left the client before the link ends, or the call would not be one
        // left waiting.
        _ = await gateway.ReadRequest();

        // Close and Disconnect act on the client's side; the last case cuts the stream on the
        // server's side, so the client has to notice the loss itself.
        switch (how)
        {
            case "closed by its owner":
                gateway.Client.Client.Close("the session ends");
                break;
            case "disconnected":
                gateway.Client.Client.Disconnect(null);
                break;
            default:
                gateway.Drop();
                break;
        }

        var ended = await Assert.ThrowsAsync<ClientDisconnectedException>(() => call.WaitAsync(TimeSpan.FromMinutes(1)));
        // Closed is true only where the owner closed the client, which is how callers tell a
        // planned end from a lost link.
        Assert.Equal(!warned, ended.Closed);
        // A call made after the end fails in the same way and carries the same flag as the one
        // left waiting.
        var after = await Assert.ThrowsAsync<ClientDisconnectedException>(() => gateway.Api.DoRequest(TimeRequest, () => new RequestId("after")));
        Assert.Equal(!warned, after.Closed);
        Assert.DoesNotContain(log.Lines, static line => line.StartsWith("E ", StringComparison.Ordinal));
        // Only the waiting request is counted, as the filter on its id leaves out lines about the
        // later "after" call.
        var told = log.Lines.Where(static line => line.StartsWith("W ", StringComparison.Ordinal) && line.Contains("(request_id=left)", StringComparison.Ordinal)).ToList();
        Assert.Equal(warned ? 1 : 0, told.Count);
        // Two lines after a planned close: one for "left" and one for "after".
        Assert.Equal(warned ? 0 : 2, log.Lines.Count(static line => line.StartsWith("I DoRequest<T> ended as the client closed (request_id=", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_failing_generator_is_passed_on_without_the_dispatch_line()
    {
        using var log = CapturedLog.Open(debug: false);
        await using var gateway = await Scripted.StartAsync();
        // The generator throws before there is an id to report, so its exception must arrive as it
        // is.
        await Assert.ThrowsAsync<InvalidOperationException>(() => gateway.Api.DoRequest(TimeRequest, () => throw new InvalidOperationException("no id")));
        Assert.DoesNotContain(log.Lines, line => line.Contains("Error in DoRequest", StringComparison.Ordinal));
    }

    /// <summary>
    /// The request id is left empty here, and the test fills it in once it has read the request.
    /// </summary>
    private static ResponseEnvelope Error(Response.Types.Error error) => new() { Response = new() { Error = error } };

    /// <summary>A real client and facade against a TLS server the test writes raw frames with.</summary>
    private sealed class Scripted : IAsyncDisposable
    {
        private readonly ScriptedTlsServer _server;
        private readonly SslStream _tls;

        private Scripted(ScriptedTlsServer server, ClientHarness client, SslStream tls)
        {
            _server = server;
            Client = client;
            _tls = tls;
            Api = new GatewayApi(client.Client, new ApiHarness.SystemJson());
        }

        public ClientHarness Client { get; }

        public GatewayApi Api { get; }

        /// <summary>
        /// Accepting has to start before the client connects and be awaited after it: the TLS
        /// handshake needs both sides at work, so awaiting either one alone first would hang.
        /// Without a timeout argument requests get five seconds.
        /// </summary>
        public static async Task<Scripted> StartAsync(TimeSpan? timeout = null)
        {
            var server = new ScriptedTlsServer();
            var accepted = server.AcceptAsync();
            var client = new ClientHarness(server.Endpoint, new GatewayClientSettings { DefaultRequestTimeout = timeout ?? TimeSpan.FromSeconds(5) });
            await client.ConnectAsync();
            return new Scripted(server, client, (await accepted)!);
        }

        /// <summary>The next request, past any keep-alives.</summary>
        public async Task<RequestEnvelope> ReadRequest()
        {
            // A frame is a four byte big-endian length followed by that many bytes. A length of -1
            // is a keep-alive with no payload, so the loop goes straight on to the next header.
            var header = new byte[4];
            while (true)
            {
                // The limit turns a request that never comes into a failed test instead of a hang.
                await _tls.ReadExactlyAsync(header).AsTask().WaitAsync(TimeSpan.FromMinutes(1));
                var length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length == -1)
                    continue;
                var payload = new byte[length];
                await _tls.ReadExactlyAsync(payload);
                // The request envelope is compressed inside the outer message, and the decoder
                // needs the uncompressed size sent beside it.
                var compressed = ClientToServer.Parser.ParseFrom(payload).RequestCompressed;
                return RequestEnvelope.Parser.ParseFrom(Codec.Decode(compressed.Bytes.ToByteArray(), compressed.UncompressedSize, 0).Span);
            }
        }

        /// <summary>
        /// The response goes out uncompressed, which the client must accept too. Header and payload
        /// are joined into one write, and the header holds the payload's length without its own
        /// four bytes.
        /// </summary>
        public async Task Answer(ResponseEnvelope envelope)
        {
            var payload = new ServerToClient { ResponseUncompressed = envelope }.ToByteArray();
            var header = new byte[4];
            GatewayFrameReader.WriteHeader(header, payload.Length);
            await _tls.WriteAsync((byte[])[.. header, .. payload]);
            await _tls.FlushAsync();
        }

        /// <summary>The gateway's side of the link goes away.</summary>
        public void Drop() => _tls.Dispose();

        /// <summary>
        /// The client goes first, so it is shut down before its peer disappears. After Drop the
        /// stream is disposed a second time, which a stream allows.
        /// </summary>
        public ValueTask DisposeAsync()
        {
            Client.Dispose();
            _tls.Dispose();
            _server.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
