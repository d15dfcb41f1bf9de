/*
 * Posts multipart forms to the log upload address of a peer and looks at both the answer and the
 * uploads folder. A complete form must leave two files, the log and a JSON record that names it,
 * while a refused request must leave none. The size cap is tested once with an announced length
 * and once through ChunkedContent, which hides the length so that the peer has to count while
 * reading. Each test has a peer of its own, so the file counts are not disturbed by other tests.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;

namespace Gateway.Tests.Web;

public sealed class LogUploadTests : IAsyncLifetime
{
    private TestPeer _peer = null!;

    private Uri Upload => new(_peer.WebEndpoint, "Logs/upload.php");

    /// <summary>
    /// The cap is 65,536 bytes; the tests that go past it send a log of 102,400 bytes.
    /// </summary>
    public async Task InitializeAsync() => _peer = await TestPeer.StartAsync(settings: new PeerSettings { UploadCap = 64 * 1024 });

    public async Task DisposeAsync() => await _peer.DisposeAsync();

    /// <summary>
    /// Builds a complete form unless withProfileId is false, which leaves out exactly one field.
    /// The form owns its parts, so disposing the form or its request releases them.
    /// </summary>
    private static MultipartFormDataContent Form(byte[] log, bool withProfileId = true, string fileName = "x1y2z3.log")
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent("Vantor"), "Project" },
            { new StringContent("Ada"), "ProfileName" },
        };
        if (withProfileId)
        {
            form.Add(new StringContent("player-7"), "ProfileID");
        }

        form.Add(new ByteArrayContent(log), "FileLog", fileName);
        return form;
    }

    [Fact]
    public async Task An_upload_stores_the_file_and_its_three_texts()
    {
        var log = Encoding.UTF8.GetBytes("line one\nline two\n");
        using var http = PeerClient.Http();
        // The sent name tries to climb two folders up; the stored path is checked against this
        // below.
        using var response = await http.PostAsync(Upload, Form(log, fileName: "../../escape.log"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var record = Assert.Single(Directory.GetFiles(_peer.Uploads, "*.json"));
        using var json = JsonDocument.Parse(File.ReadAllBytes(record));
        var root = json.RootElement;
        Assert.Equal(("Vantor", "Ada", "player-7"),
            (root.GetProperty("project").GetString(), root.GetProperty("profileName").GetString(), root.GetProperty("profileId").GetString()));
        var stored = Path.Combine(_peer.Uploads, root.GetProperty("file").GetString()!);
        // Had the sent name been used, the folder part of this path would end in ../.. and differ
        // from the uploads folder.
        Assert.Equal(_peer.Uploads, Path.GetDirectoryName(stored));
        Assert.Equal(log, File.ReadAllBytes(stored));
        // Exactly the log and its record, so nothing else, such as a temporary file, is left
        // behind.
        Assert.Equal(2, Directory.GetFiles(_peer.Uploads).Length);
    }

    [Fact]
    public async Task A_body_over_the_cap_answers_413_and_stores_nothing()
    {
        using var http = PeerClient.Http();
        // The peer answers from the announced length; waiting for its go-ahead keeps the client from writing
        // the body into a connection the answer has already closed.
        using var request = new HttpRequestMessage(HttpMethod.Post, Upload) { Content = Form(new byte[100 * 1024]) };
        request.Headers.ExpectContinue = true;
        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(Directory.GetFiles(_peer.Uploads));
    }

    [Fact]
    public async Task A_body_over_the_cap_without_a_length_answers_413_and_stores_nothing()
    {
        using var http = PeerClient.Http();
        var form = Form(new byte[100 * 1024]);
        using var request = new HttpRequestMessage(HttpMethod.Post, Upload) { Content = new ChunkedContent(form) };
        HttpStatusCode? status;
        try
        {
            using var response = await http.SendAsync(request);
            status = response.StatusCode;
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
            // Without a length the peer can only refuse once the cap is passed, and may close the connection
            // while the rest of the body is still being written.
            status = null;
        }

        // A null status means that the connection broke while the body was being written, which
        // counts as a refusal here. The empty folder is checked in either case.
        Assert.True(status is null or HttpStatusCode.RequestEntityTooLarge, $"answered {status}");
        Assert.Empty(Directory.GetFiles(_peer.Uploads));
    }

    [Fact]
    public async Task A_form_without_a_field_answers_400_and_stores_nothing()
    {
        using var http = PeerClient.Http();
        // Three different refusals: a form that lacks one field, a body that is no form at all,
        // and a method the address does not accept.
        using var missing = await http.PostAsync(Upload, Form([1, 2, 3], withProfileId: false));
        using var plain = await http.PostAsync(Upload, new StringContent("not a form"));
        using var get = await http.GetAsync(Upload);

        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
        // The answer must name the missing field, so that a sender can tell what was wrong.
        Assert.Contains("ProfileID", await missing.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.BadRequest, plain.StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.Empty(Directory.GetFiles(_peer.Uploads));
    }

    /// <summary>A body sent without Content-Length, so only the peer's running count can stop it.</summary>
    private sealed class ChunkedContent : HttpContent
    {
        private readonly HttpContent _inner;

        public ChunkedContent(HttpContent inner)
        {
            _inner = inner;
            // The content type carries the multipart boundary; without it the peer could not split
            // the body into fields.
            Headers.ContentType = inner.Headers.ContentType;
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            await _inner.CopyToAsync(stream, context);

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length and uses chunked transfer over HTTP/1.1.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // The wrapper owns the form it was given, so disposing the request releases the
                // form as well.
                _inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
