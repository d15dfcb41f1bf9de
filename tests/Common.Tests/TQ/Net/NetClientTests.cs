using System.Net;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Common.Tests.TQ.Extensions;
using TQ.Common.Net;
using Vantor.Testing;

namespace Common.Tests.TQ.Net;

public class NetClientTests
{
    // A safety net only: no verdict here waits on the machine's speed.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>Sends and waits for the one completion callback; true for success.</summary>
    internal static bool Run(NetClient client, Action<NetClient> send)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnSuccessful += _ => done.TrySetResult(true);
        client.OnError += _ => done.TrySetResult(false);
        send(client);
        Assert.True(done.Task.Wait(Patience), "no completion");
        return done.Task.Result;
    }

    [Fact]
    public void Get_DeliversBytesStatusAndProgress()
    {
        var content = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        using var server = new LoopbackServer(r => LoopbackReply.Content(content, r));
        var client = new NetClient(server.Url("/data.bin"));
        var progress = new List<int>();
        client.OnProgress += c => progress.Add(c.Progress);
        Assert.Equal(0, client.StatusCode);
        Assert.Equal("", client.Text);

        Assert.True(Run(client, c => c.SendData("token")));
        Assert.Equal(content, client.Bytes);
        Assert.Equal(200, client.StatusCode);
        Assert.Equal("OK", client.StatusDescription);
        Assert.Equal("token", client.UserState);
        Assert.Null(client.Error);
        Assert.Equal(content.Length, client.Total);
        Assert.Equal(100, progress[^1]);
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
    }

    [Theory]
    [InlineData("", "GET")]
    [InlineData("hello", "POST")]
    public void PostText_EmptyBodyIsAGet(string text, string method)
    {
        using var server = new LoopbackServer(r => LoopbackReply.Text("echo:" + r.BodyText));
        var client = new NetClient(server.Url(), text, null);
        Assert.True(Run(client, c => c.SendString(null)));
        Assert.Equal("echo:" + text, client.Text);
        Assert.Equal(method, Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void PostPairs_AreFormEncoded()
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Text("ok"));
        var pairs = new Dictionary<string, string> { ["a b"] = "1&2", ["c"] = "=" };
        Assert.True(Run(new NetClient(server.Url(), pairs, null), c => c.SendData(null)));
        Assert.Equal("a+b=1%262&c=%3D", Assert.Single(server.Requests).BodyText);
        Assert.True(Run(new NetClient(server.Url(), new Dictionary<string, string>(), null), c => c.SendData(null)));
        Assert.Equal("GET", server.Requests.Last().Method);
    }

    [Fact]
    public void Headers_SpecialOnesAreMovedAndUserAgentComesOnlyFromTheProperty()
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Text("ok"));
        var headers = new Dictionary<string, string>
        {
            ["User-Agent"] = "spoofed",
            ["Content-Type"] = "application/json",
            ["Accept"] = "text/plain",
            ["Referer"] = "http://ref/",
            ["X-Custom"] = "42",
        };
        var client = new NetClient(server.Url(), "{}", headers) { UserAgent = "agent/1" };
        Assert.True(Run(client, c => c.SendData(null)));
        var request = Assert.Single(server.Requests);
        Assert.Equal("agent/1", request.Header("User-Agent"));
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("text/plain", request.Header("Accept"));
        Assert.Equal("http://ref/", request.Header("Referer"));
        Assert.Equal("42", request.Header("X-Custom"));

        // A second send re-adds the description's headers once, not twice.
        Assert.True(Run(client, c => c.SendData(null)));
        Assert.Equal("42", server.Requests.Last().Header("X-Custom"));
        Assert.Equal("application/json", server.Requests.Last().Header("Content-Type"));
    }

    [Fact]
    public void Headers_WithoutUserAgentSendNone()
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Text("ok"));
        Assert.True(Run(new NetClient(server.Url(), new Dictionary<string, string> { ["User-Agent"] = "x" }), c => c.SendData(null)));
        Assert.Null(Assert.Single(server.Requests).Header("User-Agent"));
    }

    [Fact]
    public void ErrorStatus_ReachesOnErrorWithTheCode()
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Text("missing", 404, "Not Found"));
        var client = new NetClient(server.Url("/x"));
        Assert.False(Run(client, c => c.SendData(null)));
        Assert.Equal(404, client.StatusCode);
        Assert.Equal("Not Found", client.StatusDescription);
        Assert.Equal(HttpStatusCode.NotFound, Assert.IsType<HttpRequestException>(client.Error).StatusCode);
        Assert.Null(client.Bytes);
    }

    [Fact]
    public void TransportFailure_KeepsStatusZero()
    {
        var server = new LoopbackServer(_ => LoopbackReply.Text("ok"));
        var client = new NetClient(server.Url());
        Assert.True(Run(client, c => c.SendData(null)));
        Assert.Equal(200, client.StatusCode);
        server.Dispose();

        // The status of an earlier attempt must not make a failed one look answered.
        Assert.False(Run(client, c => c.SendData(null)));
        Assert.Equal(0, client.StatusCode);
        Assert.Equal("", client.StatusDescription);
        Assert.NotNull(client.Error);
    }

    [Fact]
    public void Timeout_CoversTheHeadersButNotTheBody()
    {
        // The time-outs run on a clock of the test's: a loaded machine's slow loopback cannot pass them.
        var clock = new FakeTimeProvider();
        using var silent = new LoopbackServer(_ => new LoopbackReply { HeaderDelay = TimeSpan.FromMinutes(10) });
        var late = new NetClient(silent.Url()) { Timeout = 200, Time = clock };
        Assert.False(Run(late, c =>
        {
            c.SendData(null);
            Until(() => !silent.Requests.IsEmpty);
            clock.Advance(TimeSpan.FromMilliseconds(201));
        }));
        Assert.IsType<TimeoutException>(late.Error);
        Assert.Equal(0, late.StatusCode);

        // Headers and a first piece come at once; the rest only after the clock has passed the time-out many times.
        var body = new byte[4000];
        var rest = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var slowBody = new LoopbackServer(_ => new LoopbackReply { Body = body, Pieces = 4, BodyGate = rest.Task });
        var patient = new NetClient(slowBody.Url()) { Timeout = 300, Time = clock };
        var started = 0;
        patient.OnProgress += _ => Interlocked.Exchange(ref started, 1);
        Assert.True(Run(patient, c =>
        {
            c.SendData(null);
            Until(() => Volatile.Read(ref started) == 1);
            clock.Advance(TimeSpan.FromMilliseconds(3000));
            rest.SetResult();
        }));
        Assert.Equal(body.Length, patient.Bytes!.Length);
    }

    private static void Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "the condition did not come true");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void CancelAsync_CompletesAsCancelled()
    {
        using var server = new LoopbackServer(_ => new LoopbackReply
            { Body = new byte[10_000], Pieces = 10, PieceDelay = TimeSpan.FromMilliseconds(200) });
        var client = new NetClient(server.Url());
        client.OnProgress += c => c.CancelAsync();
        Assert.False(Run(client, c => c.SendData("t")));
        Assert.False(client.IsBusy);
        Assert.IsAssignableFrom<OperationCanceledException>(client.Error);
        Assert.Equal("t", client.UserState);
        Assert.Null(client.Bytes);
    }

    [Fact]
    public void ConcurrentSend_IsRefused()
    {
        using var server = new LoopbackServer(_ => new LoopbackReply { HeaderDelay = TimeSpan.FromMilliseconds(300) });
        var client = new NetClient(server.Url());
        var done = Run(client, c =>
        {
            c.SendData(null);
            Assert.Throws<InvalidOperationException>(() => c.SendData(null));
        });
        Assert.True(done);
    }

    [Fact]
    public void FailingCallback_DoesNotStopTheOthers()
    {
        using var console = new ConsoleCapture();
        using var server = new LoopbackServer(_ => LoopbackReply.Text("ok"));
        var client = new NetClient(server.Url());
        var second = false;
        client.OnSuccessful += _ => throw new InvalidOperationException("subscriber broke");
        client.OnSuccessful += _ => second = true;
        Assert.True(Run(client, c => c.SendData(null)));
        Assert.True(second);
        Assert.Contains(console.Errors, e => e.Contains("subscriber broke"));
    }

    [Fact]
    public void MultipartForm_IsPostedWithItsBoundary()
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Text("ok"));
        var form = new MultipartForm();
        form.AddField("Project", "p1");
        form.AddBinaryData("FileLog", "log text"u8.ToArray(), "abc.log");
        Assert.True(Run(new NetClient(server.Url(), form), c => c.SendData(null)));
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        var contentType = request.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data; boundary=", contentType);
        var boundary = contentType.Split("boundary=")[1].Trim('"');
        Assert.Contains("--" + boundary + "\r\nContent-Disposition: form-data; name=\"Project\"", request.BodyText);
        Assert.Contains("filename=\"abc.log\"", request.BodyText);
        Assert.EndsWith("--" + boundary + "--\r\n", request.BodyText);
        Assert.Throws<ArgumentException>(() => form.AddField("a\"\r\nX: y", "v"));
    }

    [Fact]
    public async Task SendRequest_AttachesCallbacksAndValue()
    {
        using var server = new LoopbackServer(r => LoopbackReply.Text(r.BodyText));
        var done = new TaskCompletionSource<NetClient>();
        var client = NetHelper.SendRequest(server.Url(), c => done.TrySetResult(c), c => done.TrySetException(c.Error!), null,
            Encoding.UTF8.GetBytes("body"), null, 17);
        Assert.Same(client, await done.Task.WaitAsync(Patience));
        Assert.Equal("body", client.Text);
        Assert.Equal(17, client.GetExternalData<int>());
        Assert.Null(client.GetExternalData<string>());
    }

    public class Sample
    {
        public string Name { get; set; } = "";
    }

    [Fact]
    public void DeserializeXML_ReadsOnlyItsOwnType()
    {
        var client = new NetClient("http://127.0.0.1/");
        Assert.Equal("n", client.DeserializeXML<Sample>("<Sample><Name>n</Name></Sample>")!.Name);
        Assert.Null(client.DeserializeXML<Sample>("<Other />"));
        Assert.ThrowsAny<Exception>(() => client.DeserializeXML<Sample>("<!DOCTYPE Sample [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><Sample><Name>&x;</Name></Sample>"));
    }

    [Fact]
    public void NetUri_TakesTheNameParts()
    {
        var uri = new NetUri("http://host/dir/file.name.zip?x=1");
        Assert.Equal("file.name", uri.FileName);
        Assert.Equal("file.name.zip", uri.FileFullName);
        Assert.Equal(".zip", uri.FileExtension);
        Assert.Equal("NetUri [http://host/dir/file.name.zip?x=1]", uri.ToString());
        Assert.True(NetUri.CheckIsHttpURLValid("https://a/b"));
        Assert.False(NetUri.CheckIsHttpURLValid("ftp://a/b"));
        Assert.False(NetUri.CheckIsHttpURLValid("a/b"));
    }

    [Theory]
    [InlineData(true, "agent/2", "agent/2")]
    [InlineData(true, null, ExWebClient.DefaultUserAgent)]
    [InlineData(false, null, null)]
    public async Task ExWebClient_DefaultUserAgentNeedsAHeader(bool withHeader, string? userAgent, string? expected)
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Text("ok"));
        var client = new ExWebClient(false, userAgent) { Method = "PUT", Timeout = 2000 };
        if (withHeader)
        {
            client.Headers["X-A"] = "1";
            client.Headers["User-Agent"] = "dropped";
        }

        var done = new TaskCompletionSource<TextCompletionRecord>();
        client.UploadStringCompleted += (_, e) => done.TrySetResult(e);
        client.UploadStringAsync(new Uri(server.Url()), "POST", "x");
        Assert.Null((await done.Task.WaitAsync(Patience)).Error);
        var request = Assert.Single(server.Requests);
        Assert.Equal("PUT", request.Method);
        Assert.Equal(expected, request.Header("User-Agent"));
    }
}
