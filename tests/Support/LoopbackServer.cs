using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Testing;

public sealed record LoopbackRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.GetValueOrDefault(name);

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The first byte of an open "bytes=N-" range, or null.</summary>
    public long? RangeFrom =>
        Header("Range") is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            ? long.Parse(range[6..^1])
            : null;
}

public sealed class LoopbackReply
{
    public int Status { get; init; } = 200;

    public string Reason { get; init; } = "OK";

    public byte[] Body { get; init; } = [];

    public Dictionary<string, string> Headers { get; init; } = [];

    /// <summary>Closes the connection after this many body bytes, although the full length was announced.</summary>
    public int? CutAfter { get; init; }

    /// <summary>Sends no Content-Length: the body ends when the connection closes.</summary>
    public bool OmitLength { get; init; }

    /// <summary>The Content-Length announced instead of the body's own (a huge claim, say).</summary>
    public long? AnnouncedLength { get; init; }

    public TimeSpan HeaderDelay { get; init; }

    /// <summary>Sends the body in this many pieces with <see cref="PieceDelay"/> between them.</summary>
    public int Pieces { get; init; } = 1;

    public TimeSpan PieceDelay { get; init; }

    /// <summary>The pieces after the first wait for this, so a client is seen to have the headers and a part.</summary>
    public Task? BodyGate { get; init; }

    public static LoopbackReply Text(string text, int status = 200, string reason = "OK") =>
        new() { Status = status, Reason = reason, Body = Encoding.UTF8.GetBytes(text) };

    /// <summary>Serves content, answering an open byte range with 206 unless told to ignore it.</summary>
    public static LoopbackReply Content(byte[] content, LoopbackRequest request, bool honourRange = true, int? cutAfter = null)
    {
        if (!honourRange || request.RangeFrom is not { } from)
            return new LoopbackReply { Body = content, CutAfter = cutAfter };
        return new LoopbackReply
        {
            Status = 206,
            Reason = "Partial Content",
            Body = content[(int)from..],
            CutAfter = cutAfter,
            Headers = { ["Content-Range"] = $"bytes {from}-{content.Length - 1}/{content.Length}" },
        };
    }
}

/// <summary>
/// A plain HTTP/1.1 server on 127.0.0.1 that can cut transfers, leave out or overstate the length, answer slowly and
/// answer with errors. Shared by the web-client tests and the resource download tests.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<LoopbackRequest, LoopbackReply> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<LoopbackRequest, LoopbackReply> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    public ConcurrentQueue<LoopbackRequest> Requests { get; } = new();

    public string Url(string path = "/") => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                Requests.Enqueue(request);
                var reply = _handler(request);
                await Reply(stream, reply);
            }
            catch (Exception)
            {
                // A client that went away mid-request is not the server's concern.
            }
        }
    }

    private async Task<LoopbackRequest> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
                throw new EndOfStreamException();
            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        if (headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
            await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), _stop.Token);
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body, _stop.Token);
        return new LoopbackRequest(first[0], first[1], headers, body);
    }

    private async Task Reply(NetworkStream stream, LoopbackReply reply)
    {
        if (reply.HeaderDelay > TimeSpan.Zero)
            await Task.Delay(reply.HeaderDelay, _stop.Token);
        var head = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason}\r\nConnection: close\r\n");
        if (!reply.OmitLength)
            head.Append($"Content-Length: {reply.AnnouncedLength ?? reply.Body.Length}\r\n");
        foreach (var (name, value) in reply.Headers)
            head.Append($"{name}: {value}\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()), _stop.Token);

        var body = reply.CutAfter is { } cut ? reply.Body[..Math.Min(cut, reply.Body.Length)] : reply.Body;
        var piece = Math.Max(1, (body.Length + reply.Pieces - 1) / reply.Pieces);
        for (var offset = 0; offset < body.Length; offset += piece)
        {
            if (offset > 0 && reply.PieceDelay > TimeSpan.Zero)
                await Task.Delay(reply.PieceDelay, _stop.Token);
            if (offset > 0 && reply.BodyGate is { } gate)
                await gate.WaitAsync(_stop.Token);
            await stream.WriteAsync(body.AsMemory(offset, Math.Min(piece, body.Length - offset)), _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
    }
}
