/*
 * Checks what TravelManager.Travel makes of an address: a local one yields an authority result
 * with an optional listen port, and a demo file yields a DemoPlayer as client. Bad input must
 * surface as a TravelException with a fixed message. Demo cases write into a temporary directory
 * owned by the instance, which Dispose deletes with all its contents, so files in it must be
 * closed by then.
 */
using QorFrame.Client;
using QorFrame.Demo;
using QorFrame.Travel;
using Netcode.Tests.QorFrame.Session;

namespace Netcode.Tests.QorFrame.Travel;

public sealed class TravelManagerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("travel").FullName;
    private readonly TravelManager _manager = new() { ConnectionParams = new ConnectionParams { ServiceName = "svc", ConnectionTimeout = 300 } };

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Text without a scheme is completed to qorframe:/ before use. A port of -1 means no listen
    /// parameter was given, which differs from an explicit 0, and listenport does not count as
    /// listen.
    /// </summary>
    [Theory]
    [InlineData("?listen=7777", "qorframe:/?listen=7777", 7777)]
    [InlineData("?listenport=1", "qorframe:/?listenport=1", -1)]
    [InlineData("", "qorframe:/", -1)]
    [InlineData("qorframe:/local?listen=0", "qorframe:/local?listen=0", 0)]
    public async Task A_local_address_gives_an_authority_result(string text, string address, int port)
    {
        using var result = await _manager.Travel(text);

        Assert.True(result.Authority);
        Assert.Null(result.Client);
        Assert.Equal(address, result.ContentUri.OriginalString);
        Assert.Equal(port, result.ServerPort);
        Assert.Equal("svc", result.ServiceName);
    }

    /// <summary>
    /// A bare ?listen has an empty value rather than none, so it fails as a number instead of
    /// passing as -1. The unclosed bracket makes the host unparsable.
    /// </summary>
    [Theory]
    [InlineData("?listen=abc", "?listen port [abc] is not a number")]
    [InlineData("?listen", "?listen port [] is not a number")]
    [InlineData("qorframe://[bad", "Can't parse Uri")]
    public async Task A_bad_local_address_fails(string text, string message)
    {
        var error = await Assert.ThrowsAsync<TravelException>(() => _manager.Travel(text));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public async Task Another_scheme_than_the_allowed_one_fails()
    {
        _manager.AllowedScheme = "qorframe";

        var error = await Assert.ThrowsAsync<TravelException>(() => _manager.Travel("udp://127.0.0.1:5000/"));

        Assert.Equal("Scheme udp is not supported", error.Message);
    }

    [Fact]
    public async Task A_demo_file_opens_for_playback()
    {
        var path = Path.Combine(_dir, "battle.qdemo");
        File.WriteAllBytes(path, RecordedDemo());
        // The extension is compared with its leading dot, and without this setting the file would
        // not be recognised by it.
        _manager.ReplayExtension = ".qdemo";

        var result = await _manager.Travel(new Uri(path).AbsoluteUri);

        Assert.IsType<DemoPlayer>(result.Client);
        Assert.Equal("qorframe:/battle?game=1", result.ContentUri.OriginalString);
        // Arguments are evaluated left to right, so Client is read before TakeClient hands it
        // over.
        Assert.Equal(result.Client, result.TakeClient());
        result.Dispose();
    }

    [Fact]
    public async Task A_demo_of_another_extension_or_a_missing_one_fails()
    {
        _manager.ReplayExtension = ".qdemo";
        var wrong = await Assert.ThrowsAsync<TravelException>(() => _manager.Travel(new Uri(Path.Combine(_dir, "battle.txt")).AbsoluteUri));
        Assert.Equal("Extension .txt is not a valid file", wrong.Message);

        // The extension matches here, so the failure comes from opening the file, and its cause is
        // kept as the inner exception.
        var missing = await Assert.ThrowsAsync<TravelException>(() => _manager.Travel(new Uri(Path.Combine(_dir, "none.qdemo")).AbsoluteUri));
        Assert.Equal("Can't open demo file", missing.Message);
        Assert.IsType<FileNotFoundException>(missing.InnerException);
    }

    [Fact]
    public async Task A_corrupt_demo_fails_and_is_closed()
    {
        var path = Path.Combine(_dir, "bad.qdemo");
        File.WriteAllBytes(path, [1, 0, 0, 0, 2]);

        var error = await Assert.ThrowsAsync<TravelException>(() => _manager.Travel(new Uri(path).AbsoluteUri));

        Assert.Equal("Can't open demo file", error.Message);
        // An exclusive open fails while another handle is held, so this proves the failed travel
        // closed its stream.
        using var exclusive = File.Open(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>
    /// Builds a demo in memory holding one frame, with tick 1 as the only stored snapshot. The
    /// address given to the writer is what playback later reports as ContentUri.
    /// </summary>
    private static byte[] RecordedDemo()
    {
        var stream = new MemoryStream();
        var serializer = new CounterSerializer();
        // Inside this namespace a plain QorFrame means Netcode.Tests.QorFrame, hence the global::
        // prefix.
        using var writer = new global::QorFrame.Demo.DemoWriter(stream, serializer, "qorframe:/battle?game=1", false);
        var history = new global::QorFrame.SnapshotHistory(new CounterFactory(), 8);
        history.Emplace(1);
        writer.WriteFrame(history);
        writer.Close();
        // Taken after Close so that everything the writer puts out is included; ToArray still
        // works on a closed MemoryStream.
        return stream.ToArray();
    }
}
